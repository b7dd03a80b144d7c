using System.Numerics;

namespace Lantern.Engine.UI;

/// <summary>
/// A screen-space area of UI. A root canvas (no enabled canvas above it) covers the screen: its
/// rect is the screen size divided by <see cref="scaleFactor"/>, its local scale is the scale
/// factor and its centre sits at the screen's centre, so world space is screen pixels (origin
/// bottom-left, y up). A nested canvas draws as part of its parent unless it overrides sorting;
/// then it is drawn at its own <see cref="sortingOrder"/> among all canvases and renderers.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Raised every frame just before the canvases are laid out into the draw list: the last moment to change what they show.</summary>
    public static event Action willRenderCanvases
    {
        add => EngineContext.Current.mDraw.mWillRender += value;
        remove => EngineContext.Current.mDraw.mWillRender -= value;
    }

    [Serialized("overrideSorting")] bool mOverrideSorting;
    [Serialized("sortingOrder")] int mSortingOrder;

    float mScaleFactor = 1f;

    public bool overrideSorting
    {
        get => mOverrideSorting;
        set { if (mOverrideSorting != value) { mOverrideSorting = value; Redraw(); } }
    }

    /// <summary>The order among canvases and renderers; a nested canvas that does not override sorting reports its parent's.</summary>
    public int sortingOrder
    {
        get
        {
            if (mOverrideSorting || Node is null) return mSortingOrder;
            var parent = ParentCanvas();
            return parent is null ? mSortingOrder : parent.sortingOrder;
        }
        set { if (mSortingOrder != value) { mSortingOrder = value; Redraw(); } }
    }

    void Redraw() => mNode?.mContext.mDraw.WalkNeeded();

    internal override bool AffectsDrawing => true;

    /// <summary>The order this canvas's own field holds, whether or not it is in effect.</summary>
    internal int OwnSortingOrder => mSortingOrder;

    /// <summary>Screen pixels per canvas unit of a root canvas (its scaler sets it).</summary>
    public float scaleFactor
    {
        get => mScaleFactor;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"a canvas scale factor must be positive, not {value}");
            if (mScaleFactor == value) return;
            mScaleFactor = value;
            if (IsActiveAndEnabled && isRootCanvas) ApplyRootLayout();
        }
    }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this node, or null.</summary>
    internal Canvas ParentCanvas()
    {
        for (var t = Node?.Transform.mParent; t is not null; t = t.mParent)
        {
            ref readonly var comps = ref t.mNode.mComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.mDestroyed && c.Enabled) return c;
        }
        return null;
    }

    protected override void Awake()
    {
        if (Node.RectTransform is null) throw new InvalidOperationException($"Canvas on \"{Node.Name}\" needs a rect node");
    }

    protected override void OnEnable()
    {
        if (isRootCanvas)
        {
            var scaler = GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.Enabled) scaler.Refresh();
            else ApplyRootLayout();
        }
    }

    /// <summary>Places a root canvas over the screen; changes nothing when it is already in place.</summary>
    internal void ApplyRootLayout()
    {
        var rt = Node?.RectTransform;
        if (rt is null) return;
        float s = mScaleFactor;
        var size = new Vector2(Screen.Width / s, Screen.Height / s);
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var scale = new Vector3(s, s, s);
        if (rt.AnchorMin != rt.AnchorMax) rt.AnchorMax = rt.AnchorMin;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        if (rt.mParent is null)
        {
            if (rt.AnchoredPosition != centre) rt.AnchoredPosition = centre;
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        }
        else
        {
            var world = new Vector3(centre, 0);
            if (rt.Position != world) rt.Position = world;
            var parentScale = rt.mParent.LossyScale;
            var local = new Vector3(s / parentScale.X, s / parentScale.Y, s / parentScale.Z);
            if (rt.LocalScale != local) rt.LocalScale = local;
        }
    }
}
