/*
 * Keeps a number inside a range and maps it to and from a position along one axis. Pointer input
 * runs through UpdateDrag, which turns the pointer's place in ClickRect into a fraction and
 * assigns normalizedValue; that setter scales it to the range and ends in Set. Set clamps, stores,
 * redraws through UpdateVisuals and then notifies, so listeners run when the visuals already
 * match. OnPointerDown has to run before a drag, because it decides the grab offset that
 * UpdateDrag subtracts.
 */
using System.Numerics;
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rect (its
/// anchors, or its fill amount when the fill is a filled image) and a handle. Pressing the slider
/// sets the value under the pointer, dragging moves it; every change calls
/// <see cref="onValueChanged"/> with the new value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [Serialized("fillRect")] RectTransform mFillRect;
    [Serialized("handleRect")] RectTransform mHandleRect;
    [Serialized("direction")] Direction mDirection = Direction.LeftToRight;
    [Serialized("minValue")] float mMinValue;
    [Serialized("maxValue")] float mMaxValue = 1f;
    [Serialized("wholeNumbers")] bool mWholeNumbers;
    [Serialized("value")] float mValue;
    public readonly SliderEvent onValueChanged = new();

    /// <summary>
    /// Where the handle was grabbed, measured from its centre; zero when the press landed
    /// elsewhere.
    /// </summary>
    Vector2 mOffset;

    public RectTransform fillRect { get => mFillRect; set { mFillRect = value; UpdateVisuals(); } }
    public RectTransform handleRect { get => mHandleRect; set { mHandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => mDirection; set { mDirection = value; UpdateVisuals(); } }

    public float minValue
    {
        get => mMinValue;
        // Set returns early when the value still fits, yet its fraction of the range has changed,
        // so the visuals are refreshed separately. With value 5 in 0 to 10, raising the maximum to
        // 20 leaves 5 but moves the fraction from 0.5 to 0.25; maxValue relies on the same step.
        set { if (mMinValue == value) return; mMinValue = value; Set(mValue, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => mMaxValue;
        set { if (mMaxValue == value) return; mMaxValue = value; Set(mValue, true); UpdateVisuals(); }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => mWholeNumbers;
        set { if (mWholeNumbers == value) return; mWholeNumbers = value; Set(mValue, true); UpdateVisuals(); }
    }

    public float value
    {
        get => mWholeNumbers ? MathF.Round(mValue) : mValue;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // An empty range reads as 0 and avoids a division by zero. A range that runs backwards
        // works too: from 10 to 0, a value of 2.5 gives -7.5 / -10 = 0.75.
        get => mMaxValue == mMinValue ? 0f : Math.Clamp((value - mMinValue) / (mMaxValue - mMinValue), 0f, 1f);
        set => this.value = mMinValue + (mMaxValue - mMinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => mDirection is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reversed => mDirection is Direction.RightToLeft or Direction.TopToBottom;

    float ClampValue(float v)
    {
        if (float.IsNaN(v)) throw new ArgumentException($"Slider \"{Name}\": the value cannot be NaN");
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are sorted
        // first. The rounding below sends halves to the even neighbour: 2.5 becomes 2.
        float lo = MathF.Min(mMinValue, mMaxValue), hi = MathF.Max(mMinValue, mMaxValue);
        v = Math.Clamp(v, lo, hi);
        return mWholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // The comparison uses the clamped and rounded value, so dragging on past an end does not
        // notify again.
        if (mValue == v) return;
        mValue = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into the range without calling the listeners.
        mValue = ClampValue(mValue);
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public void UpdateVisuals()
    {
        if (Node is null) return;
        int axis = Axis;
        float n = normalizedValue;
        if (mFillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image keeps its anchors stretched from 0 to 1 and shows the fraction
            // itself. Otherwise one anchor moves: at 0.25 the fill spans 0 to 0.25, or 0.75 to 1
            // when reversed.
            if (mFillRect.Node.GetComponent<Image>() is { type: Image.Type.Filled } filled) filled.fillAmount = n;
            else if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            mFillRect.AnchorMin = min;
            mFillRect.AnchorMax = max;
        }
        if (mHandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the slider's axis and stay stretched across the
            // other.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            mHandleRect.AnchorMin = min;
            mHandleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>The rect the pointer is measured against: the handle's parent, else the fill's parent, else the slider's own.</summary>
    RectTransform ClickRect()
    {
        if (mHandleRect != null && mHandleRect.Parent is RectTransform hp) return hp;
        if (mFillRect != null && mFillRect.Parent is RectTransform fp) return fp;
        return rectTransform;
    }

    bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Cleared first, so that a press beside the handle is not shifted by the offset of an
        // earlier grab.
        mOffset = Vector2.Zero;
        if (mHandleRect != null && RectTransformUtility.RectangleContainsScreenPoint(mHandleRect, eventData.pointerPressRaycast.screenPosition, eventData.enterEventCamera))
        {
            // pressing the handle keeps the value; the drag then moves it by the pointer's travel
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(mHandleRect, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var local))
                mOffset = local - mHandleRect.Rect.Center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, small movements already count as a drag.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    void UpdateDrag(PointerEventData e)
    {
        var rect = ClickRect();
        if (rect is null) return;
        int axis = Axis;
        var r = rect.Rect;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.position, e.pressEventCamera, out var local)) return;
        // Measures from the rect's start, less the grab offset. In a rect 200 wide whose
        // Position.X is -100, a local X of -50 gives 50 / 200 = 0.25, or 0.2 with an offset of 10;
        // a pointer beyond the rect is clamped to an end.
        local -= r.Position + mOffset;
        float t = Math.Clamp((axis == 0 ? local.X : local.Y) / size, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }
}
