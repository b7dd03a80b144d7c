using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The transform of a UI node: a rectangle placed inside its parent's rectangle by anchors (fractions
/// of the parent rect), a pivot (fraction of its own rect), an anchored position (pivot relative to
/// the anchor reference point) and a size delta (size beyond the anchors' span). A parent without a
/// rect counts as a zero-sized rect at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 mAnchorMin = new(0.5f, 0.5f);
    Vector2 mAnchorMax = new(0.5f, 0.5f);
    Vector2 mPivot = new(0.5f, 0.5f);
    Vector2 mAnchoredPosition;
    Vector2 mSizeDelta = new(100f, 100f);

    Rect mRect;
    bool mRectDirty = true;

    /// <summary>Raised after this rect's size or placement inside its parent changed.</summary>
    public event Action<RectTransform> RectChanged;

    public Vector2 AnchorMin { get => mAnchorMin; set { if (mAnchorMin != value) { mAnchorMin = value; MarkRectDirty(); } } }
    public Vector2 AnchorMax { get => mAnchorMax; set { if (mAnchorMax != value) { mAnchorMax = value; MarkRectDirty(); } } }
    public Vector2 Pivot { get => mPivot; set { if (mPivot != value) { mPivot = value; MarkRectDirty(); } } }
    public Vector2 AnchoredPosition { get => mAnchoredPosition; set { if (mAnchoredPosition != value) { mAnchoredPosition = value; MarkWorldDirty(); OnPlacementChanged(); } } }
    public Vector2 SizeDelta { get => mSizeDelta; set { if (mSizeDelta != value) { mSizeDelta = value; MarkRectDirty(); } } }

    public Vector3 AnchoredPosition3D
    {
        get => new(mAnchoredPosition.X, mAnchoredPosition.Y, mLocalPosition.Z);
        set { mLocalPosition.Z = value.Z; AnchoredPosition = new Vector2(value.X, value.Y); MarkWorldDirty(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => mAnchoredPosition - mSizeDelta * mPivot;
        set
        {
            var delta = value - OffsetMin;
            mSizeDelta -= delta;
            mAnchoredPosition += delta * (Vector2.One - mPivot);
            MarkRectDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot);
        set
        {
            var delta = value - OffsetMax;
            mSizeDelta += delta;
            mAnchoredPosition += delta * mPivot;
            MarkRectDirty();
        }
    }

    /// <summary>This node's rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            if (mRectDirty)
            {
                var size = mSizeDelta + (mAnchorMax - mAnchorMin) * ParentRect().Size;
                mRect = new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
                mRectDirty = false;
            }
            return mRect;
        }
    }

    Rect ParentRect() => mParent is RectTransform p ? p.Rect : default;

    /// <summary>Where the pivot sits in the parent's space when the anchored position is zero.</summary>
    Vector2 AnchorReferencePoint()
    {
        var pr = ParentRect();
        var min = pr.Min + mAnchorMin * pr.Size;
        var max = pr.Min + mAnchorMax * pr.Size;
        return min + (max - min) * mPivot;
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var r = AnchorReferencePoint();
            return new Vector3(r.X + mAnchoredPosition.X, r.Y + mAnchoredPosition.Y, mLocalPosition.Z);
        }
        set
        {
            var r = AnchorReferencePoint();
            mLocalPosition.Z = value.Z;
            mAnchoredPosition = new Vector2(value.X - r.X, value.Y - r.Y);
            MarkWorldDirty();
            OnPlacementChanged();
        }
    }

    /// <summary>The two axes of a rect, as <see cref="SetSizeWithCurrentAnchors(Axis, float)"/> takes them.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public void SetSizeWithCurrentAnchors(Axis axis, float size) => SetSizeWithCurrentAnchors((int)axis, size);

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().Size;
        var d = mSizeDelta;
        if (axis == 0) d.X = size - (mAnchorMax.X - mAnchorMin.X) * parentSize.X;
        else d.Y = size - (mAnchorMax.Y - mAnchorMin.Y) * parentSize.Y;
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    internal override void OnParentChanged() => MarkRectDirty();

    /// <summary>The rect (and so the rects and positions of the children) must be computed again.</summary>
    internal void MarkRectDirty()
    {
        mRectDirty = true;
        QueueMeshes(); // the mesh follows the rect, even while the matrix is still dirty
        MarkWorldDirty();
        for (int i = 0; i < mChildren.Count; i++)
            if (mChildren[i] is RectTransform child) child.MarkRectDirty();
            else mChildren[i].MarkWorldDirty();
        OnPlacementChanged();
    }

    void OnPlacementChanged() => RectChanged?.Invoke(this);
}
