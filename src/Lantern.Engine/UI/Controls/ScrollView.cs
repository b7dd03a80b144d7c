using System.Numerics;
using Lantern.Engine.Events;

namespace Lantern.Engine.UI;

/// <summary>
/// Moves a <see cref="content"/> rect inside a <see cref="viewport"/> (the own rect when left
/// empty): dragged by the pointer, flung with <see cref="inertia"/>, pulled back past its ends
/// elastically (or clamped), and scrolled by the wheel. <see cref="onValueChanged"/> reports the
/// normalised position every frame in which the content moved or the content or the viewport
/// changed size, including the frames of inertia and elastic return (and once in the first frame).
/// Motion runs in real time in the after-frame moment, so it is the same at any time scale.
/// </summary>
public class ScrollView : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [Serialized("content")] RectTransform mContent;
    [Serialized("viewport")] RectTransform mViewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the elastic pull takes to bring the content back, roughly.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>The share of its speed a flung content keeps after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Units the content moves per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public readonly ScrollRectEvent onValueChanged = new();

    Vector2 mVelocity;
    bool mDragging, mScrolling;
    Vector2 mPointerStartLocal, mContentStartPosition;
    Rect mContentBounds, mViewBounds, mPrevContentBounds, mPrevViewBounds;
    Vector2 mPrevPosition;

    const float SNAP = 0.01f, REST = 0.001f;

    public RectTransform content { get => mContent; set => mContent = value; }

    /// <summary>The visible area; the scroll view's own rect when none is set.</summary>
    public RectTransform viewport { get => mViewport; set => mViewport = value; }

    protected RectTransform viewRect => mViewport != null ? mViewport : rectTransform;

    /// <summary>Units per second the content moves by itself (inertia); settable to fling it.</summary>
    public Vector2 velocity { get => mVelocity; set => mVelocity = value; }

    public bool isDragging => mDragging;

    public override bool IsActive() => base.IsActive() && mContent != null;

    /// <summary>Stops inertia (an elastic return still pulls an overstretched content back).</summary>
    public void StopMovement() => mVelocity = Vector2.Zero;

    // ---- normalised position: 0 at the left and bottom ends, 1 at the right and top ends

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalizedPosition(int axis)
    {
        if (mContent == null) return 0f;
        UpdateBounds();
        float contentSize = Size(mContentBounds, axis), viewSize = Size(mViewBounds, axis);
        float contentMin = Min(mContentBounds, axis), viewMin = Min(mViewBounds, axis);
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (mContent == null) return;
        if (float.IsNaN(value)) throw new ArgumentException($"ScrollView \"{Name}\": a normalised position cannot be NaN");
        UpdateBounds();
        float hidden = Size(mContentBounds, axis) - Size(mViewBounds, axis);
        float contentMinWanted = Min(mViewBounds, axis) - value * hidden;
        var pos = mContent.AnchoredPosition;
        float now = axis == 0 ? pos.X : pos.Y;
        float wanted = now + contentMinWanted - Min(mContentBounds, axis);
        if (MathF.Abs(now - wanted) <= SNAP) return;
        if (axis == 0) { pos.X = wanted; mVelocity.X = 0; }
        else { pos.Y = wanted; mVelocity.Y = 0; }
        mContent.AnchoredPosition = pos;
        UpdateBounds();
    }

    // ---- pointer

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        mVelocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive()) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out mPointerStartLocal)) return;
        mContentStartPosition = mContent.AnchoredPosition;
        mDragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!mDragging || eventData.button != InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = mContentStartPosition + (local - mPointerStartLocal);
        var offset = CalculateOffset(position - mContent.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // past an end the content follows the pointer less and less
            if (offset.X != 0) position.X -= RubberDelta(offset.X, mViewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, mViewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        mDragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        delta.Y = -delta.Y; // wheel away from the user shows what is above
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (mDragging) return;
        var position = mContent.AnchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - mContent.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        mScrolling = true;
    }

    // ---- motion

    protected override void LateUpdate()
    {
        if (mContent == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // bounds come through matrices: a content resting at its end may read a hair off it
        if (MathF.Abs(offset.X) < REST) offset.X = 0f;
        if (MathF.Abs(offset.Y) < REST) offset.Y = 0f;
        if (!mDragging && dt > 0f && (offset != Vector2.Zero || mVelocity != Vector2.Zero))
        {
            var position = mContent.AnchoredPosition;
            position.X = MoveAxis(position.X, offset.X, ref mVelocity.X, dt);
            position.Y = MoveAxis(position.Y, offset.Y, ref mVelocity.Y, dt);
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - mContent.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (mDragging && inertia && dt > 0f)
        {
            var moved = (mContent.AnchoredPosition - mPrevPosition) / dt;
            mVelocity = Vector2.Lerp(mVelocity, moved, MathF.Min(1f, dt * 10f));
        }
        if (mViewBounds != mPrevViewBounds || mContentBounds != mPrevContentBounds || mContent.AnchoredPosition != mPrevPosition)
        {
            mPrevViewBounds = mViewBounds;
            mPrevContentBounds = mContentBounds;
            mPrevPosition = mContent.AnchoredPosition;
            onValueChanged.Invoke(normalizedPosition);
        }
        mScrolling = false;
    }

    float MoveAxis(float position, float offset, ref float speed, float dt)
    {
        if (movementType == MovementType.Elastic && offset != 0f)
        {
            float smooth = elasticity * (mScrolling ? 3f : 1f);
            float target = position + offset;
            float next = SmoothDamp(position, target, ref speed, MathF.Max(smooth, 1e-4f), dt);
            if (MathF.Abs(speed) < 1f) speed = 0f;
            if (MathF.Abs(target - next) < SNAP) { next = target; speed = 0f; }
            return next;
        }
        if (inertia)
        {
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1f) speed = 0f;
            return position + speed * dt;
        }
        speed = 0f;
        return position;
    }

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>, never overshooting.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float next = target + (change + temp) * decay;
        if ((target - current > 0f) == (next > target))
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var now = mContent.AnchoredPosition;
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position == now) return;
        mContent.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---- bounds, in the viewport's local space

    protected void UpdateBounds()
    {
        var view = viewRect;
        mViewBounds = view is null ? default : view.Rect;
        if (mContent == null || view is null) { mContentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        mContent.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // a content smaller than the view counts as the view's size, placed by its pivot
        var pivot = mContent.Pivot;
        float w = x1 - x0, h = y1 - y0;
        if (w < mViewBounds.width)
        {
            float extra = mViewBounds.width - w;
            x0 -= extra * pivot.X;
            x1 += extra * (1f - pivot.X);
        }
        if (h < mViewBounds.height)
        {
            float extra = mViewBounds.height - h;
            y0 -= extra * pivot.Y;
            y1 += extra * (1f - pivot.Y);
        }
        mContentBounds = Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie within its ends.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        if (horizontal)
        {
            float min = mContentBounds.XMin + delta.X, max = mContentBounds.XMax + delta.X;
            if (min > mViewBounds.XMin) offset.X = mViewBounds.XMin - min;
            else if (max < mViewBounds.XMax) offset.X = mViewBounds.XMax - max;
        }
        if (vertical)
        {
            float min = mContentBounds.YMin + delta.Y, max = mContentBounds.YMax + delta.Y;
            if (max < mViewBounds.YMax) offset.Y = mViewBounds.YMax - max;
            else if (min > mViewBounds.YMin) offset.Y = mViewBounds.YMin - min;
        }
        return offset;
    }

    static float Size(Rect r, int axis) => axis == 0 ? r.width : r.height;
    static float Min(Rect r, int axis) => axis == 0 ? r.XMin : r.YMin;
}
