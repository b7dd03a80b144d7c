using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using static Lantern.Host.WidgetSupport;

namespace Lantern.Host;

/// <summary>
/// A virtualized list on the content node of a scroll view: a pool of item nodes just large enough
/// for the window plus one line, moved to the other end as they scroll out of sight and re-told
/// which data item they show through <see cref="onUpdate"/> (1-based). Requests made before
/// start-up are remembered and served at start-up: the pool first, then the data.
/// </summary>
public abstract class UILayout : Behaviour
{
    /// <summary>Called once for every pool node right after it is made.</summary>
    public Action<Node> onCreate;
    /// <summary>Called when a pool node is to show a data item, with the item's 1-based index.</summary>
    public Action<Node, int> onUpdate;
    public RectOffset padding = new();

    protected ScrollView mScroll;
    protected RectTransform mScrollTrans;
    protected RectTransform mContent;
    protected int mDataCount;
    [Serialized("itemRenderer")] Node mItemRenderer;
    protected bool mIsStart;
    bool mInvalidateRender;
    bool mInvalidateData;
    protected readonly List<RectTransform> mChildren = new();
    Action<Vector2> mOnClipMove;

    public Node ItemRenderer
    {
        get => mItemRenderer == null ? null : mItemRenderer;
        set
        {
            var now = mItemRenderer == null ? null : mItemRenderer;
            var next = value == null ? null : value;
            if (ReferenceEquals(now, next)) return;
            mItemRenderer = next;
            InvalidateRender();
        }
    }

    /// <summary>Writing only stores the count; nothing moves until a refresh.</summary>
    public int DataCount { get => mDataCount; set => mDataCount = value; }

    internal bool IsStarted => mIsStart;
    internal IReadOnlyList<RectTransform> Children => mChildren;

    protected override void Awake()
    {
        // a template may name the item template itself; it is served at start-up
        if (mItemRenderer != null) mInvalidateRender = true;
    }

    protected override void Start()
    {
        CheckSettings();
        mScroll = Node.GetComponentInParent<ScrollView>();
        if (mScroll == null)
            throw new InvalidOperationException($"{GetType().Name} on \"{PathOf(Node)}\": no scroll view on the node or above it");
        mOnClipMove ??= OnClipMove;
        mScroll.onValueChanged.AddListener(mOnClipMove);
        mScrollTrans = mScroll.rectTransform;
        mContent = Node.RectTransform;
        // anchoring first, so that the first pass already reads positions in the content's final frame
        SetUpContent();
        mIsStart = true;
        if (mInvalidateRender)
        {
            mInvalidateRender = false;
            CommitRender();
        }
        OnValidateData();
    }

    protected override void OnDestroy()
    {
        Release(ref onCreate);
        Release(ref onUpdate);
    }

    /// <summary>Refuses settings that would divide by zero: throws, naming the node and the field.</summary>
    protected abstract void CheckSettings();

    /// <summary>Switches the scroll directions and anchors the content for this layout.</summary>
    protected abstract void SetUpContent();

    protected void RefuseStep(float step, string field, string detail)
    {
        if (step > 0f) return;
        throw new InvalidOperationException($"{GetType().Name} on \"{PathOf(Node)}\": {field} must be above 0, got {step} ({detail})");
    }

    protected void RefuseLimit(int limit, string field)
    {
        if (limit > 0) return;
        throw new InvalidOperationException($"{GetType().Name} on \"{PathOf(Node)}\": {field} must be above 0, got {limit}");
    }

    // ---- requests

    public void SetDataCount(int val)
    {
        mDataCount = val;
        InvalidateData();
    }

    public void InvalidateData()
    {
        mInvalidateData = true;
        if (mIsStart) OnValidateData();
    }

    public void InvalidateRender()
    {
        if (mIsStart) CommitRender();
        else mInvalidateRender = true;
    }

    /// <summary>Recomputes the content size at once; before start-up there is nothing to size yet.</summary>
    public void InvalidateBounds()
    {
        if (mIsStart) CalculateBounds();
    }

    /// <summary>Re-tells every pool node its item where it stands; the scroll position stays.</summary>
    public void Refresh()
    {
        if (!mIsStart) { mInvalidateData = true; return; }
        CullChildren();
        CalculateBounds();
        RefreshContent();
    }

    /// <summary>Back to the start of the list, every pool node re-told its item.</summary>
    public void Rebuild()
    {
        if (!mIsStart) { mInvalidateData = true; return; }
        CullChildren();
        CalculateBounds();
        ResetContent(true);
    }

    /// <summary>No items: every pool node is hidden; sizes and positions stay.</summary>
    public void Clear()
    {
        mDataCount = 0;
        CullChildren();
    }

    // ---- pool

    void CommitRender()
    {
        ClearChildren();
        CreateChildren();
        ResetContent(false);
    }

    void OnValidateData()
    {
        if (!mInvalidateData) return;
        mInvalidateData = false;
        CommitData();
    }

    void CommitData()
    {
        CullChildren();
        CalculateBounds();
        RefreshContent();
    }

    void ClearChildren()
    {
        foreach (var child in mChildren) if (child != null) Destroy(child.Node);
        mChildren.Clear();
    }

    void CreateChildren()
    {
        if (mItemRenderer == null) return;
        int n = CalculateChindrenCount();
        for (int i = 0; i < n; i++)
        {
            var node = Util.AddChild(Transform, mItemRenderer);
            node.SetActive(i < mDataCount);
            mChildren.Add(node.RectTransform ?? throw new InvalidOperationException(
                $"{GetType().Name} on \"{PathOf(Node)}\": the item template \"{mItemRenderer.Name}\" is not a UI node"));
            OnChildCreated(node, i);
            onCreate?.Invoke(node);
        }
    }

    /// <summary>A layout's own note of a new pool node.</summary>
    protected virtual void OnChildCreated(Node node, int slot) { }

    void CullChildren()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            var node = mChildren[i].Node;
            bool active = i < mDataCount;
            if (node.ActiveSelf != active) node.SetActive(active);
        }
    }

    protected void OnClipMove(Vector2 pos) => UpdateContent();

    protected virtual void UpdateItem(RectTransform item, int index)
    {
        if (mDataCount != 0 && index < mDataCount && onUpdate != null) onUpdate(item.Node, index + 1);
    }

    /// <summary>The centre of the visible window in the content's local space.</summary>
    protected virtual Vector3 CalculateCenter() => CenterIn(mScrollTrans, mContent);

    protected abstract int CalculateChindrenCount();
    protected abstract int CalculateIndex(Vector2 pos);
    protected abstract float CalculateExtents();
    protected abstract void CalculateBounds();
    protected abstract void UpdateContent();
    protected abstract void ResetContent(bool update);
    protected abstract void RefreshContent();

    // ---- helpers of the concrete layouts

    protected float WindowHeight => mScrollTrans.Rect.height;
    protected float WindowWidth => mScrollTrans.Rect.width;

    protected void Anchor(RectTransform rt, Vector2 point)
    {
        rt.AnchorMin = point;
        rt.AnchorMax = point;
        rt.Pivot = point;
    }

    protected void SetContentHeight(float h) => mContent.SizeDelta = new Vector2(mContent.SizeDelta.X, h);
    protected void SetContentWidth(float w) => mContent.SizeDelta = new Vector2(w, mContent.SizeDelta.Y);
    protected void SetContentSize(float w, float h) => mContent.SizeDelta = new Vector2(w, h);

    /// <summary>Content back to 0 along the scroll axis (0 = x, 1 = y), its inertia stopped.</summary>
    protected void ResetContentPosition(int axis)
    {
        var p = mContent.AnchoredPosition;
        if (axis == 0) p.X = 0; else p.Y = 0;
        mContent.AnchoredPosition = p;
        mScroll.StopMovement();
    }
}
