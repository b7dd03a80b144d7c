/*
 * Keeps a row of pooled page nodes under the scroll view's content and moves that content page by
 * page. Start must have run before ItemRender builds the pool, and the pool must exist before
 * SetDataCount sizes the content, fills the nodes and puts page 1 in focus. Scroll events then
 * reach UpdateRender, which recycles nodes, while drags and MovePage glide the content and let
 * MoveFinish hand the larger scale to another node. Pages count from 1, and page k rests with the
 * content at x = -Step * (k - 1).
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Engine.UI;
using static Lantern.Host.WidgetSupport;

namespace Lantern.Host;

/// <summary>
/// A carousel on a horizontally scrolling scroll view: pages made from one template into a small
/// recycled pool and filled by <see cref="onUpdate"/> (1-based page numbers); the page in focus
/// grows to <see cref="varyScale"/>. A swipe past <see cref="nextPageThreshold"/> moves one page.
/// Write the template (<see cref="ItemRender"/>) once the component has started, then call
/// <see cref="SetDataCount"/>.
/// </summary>
public class UIPageScale : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public RectOffset padding = new();
    /// <summary>The scale of the page in focus.</summary>
    public Vector3 varyScale = Vector3.One;
    /// <summary>The gap between pages.</summary>
    public float cellSpace;
    /// <summary>Pointer travel, in screen units, that turns the page.</summary>
    public float nextPageThreshold = 100f;
    /// <summary>Seconds of every page glide and scale change.</summary>
    public float animTime = 0.3f;
    /// <summary>
    /// Receives the 1-based page from MoveFinish; SetDataCount returns to page 1 without calling
    /// it.
    /// </summary>
    public Action<int> onFinish;
    public Action<Node> onCreate;
    public Action<Node, int> onUpdate;

    Node mItemRenderer;
    RectTransform mRect;
    ScrollView mScrollRect;
    RectTransform mCurrentRect;
    /// <summary>
    /// The template's width without the gap; it stays 0 until ItemRender is written.
    /// </summary>
    float mCellDelta;
    int mCurrentPage = 1;
    int mPageMax;
    /// <summary>
    /// Where the content glides back to when a drag was too short; a page move also stores its
    /// target here.
    /// </summary>
    Vector2 mRollbckPos;
    Vector2 mCellPiovt;
    /// <summary>
    /// The template's own scale, which a page returns to when it loses focus.
    /// </summary>
    Vector3 mCellScale = Vector3.One;
    /// <summary>
    /// Null until Start, which is how ItemRender and Refresh detect a call made too early.
    /// </summary>
    List<RectTransform> mRenders;
    Action<Vector2> mOnValueChanged;

    internal int CurrentPage => mCurrentPage;
    internal RectTransform CurrentRect => mCurrentRect;
    internal IReadOnlyList<RectTransform> Renders => mRenders;

    float Step => mCellDelta + cellSpace;

    /// <summary>The page template; every write adds a full pool of pages made from it.</summary>
    public Node ItemRender
    {
        set
        {
            if (mRenders == null)
                throw new InvalidOperationException($"UIPageScale on \"{PathOf(Node)}\": the template was written before the component started");
            if (value == null) throw new ArgumentNullException(nameof(value), $"UIPageScale on \"{PathOf(Node)}\": the template is null or destroyed");
            mItemRenderer = value;
            var rt = value.RectTransform ?? throw new InvalidOperationException(
                $"UIPageScale on \"{PathOf(Node)}\": the template \"{value.Name}\" is not a UI node");
            // Scale and width are read before the pool is made, because Step, the node count and
            // the node positions depend on the width.
            mCellScale = rt.LocalScale;
            mCellDelta = rt.SizeDelta.X;
            if (Step <= 0f)
                throw new InvalidOperationException($"UIPageScale on \"{PathOf(Node)}\": the template's width + cellSpace must be above 0, got {Step}");
            CreateRender();
        }
    }

    protected override void Start()
    {
        mRenders = new List<RectTransform>();
        mRect = Node.RectTransform;
        mScrollRect = GetComponent<ScrollView>() ?? throw new InvalidOperationException(
            $"UIPageScale on \"{PathOf(Node)}\": no scroll view on the same node");
        mOnValueChanged ??= _ => UpdateRender();
        mScrollRect.onValueChanged.AddListener(mOnValueChanged);
        // Left edge, middle height: x then counts from the content's left edge, for the content
        // and its pages alike.
        mCellPiovt = new Vector2(0f, 0.5f);
        var content = mScrollRect.content;
        content.AnchorMin = content.AnchorMax = content.Pivot = mCellPiovt;
        content.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnDestroy()
    {
        mCurrentRect = null;
        Release(ref onFinish);
        Release(ref onCreate);
        Release(ref onUpdate);
    }

    /// <summary>
    /// With a width of 600, padding.left 50 and a step of 320, 650 / 320 rounds up to 3, plus one
    /// spare node to recycle: 4.
    /// </summary>
    int ComputeRenderCount() => (int)MathF.Ceiling((mRect.Rect.width + padding.left) / Step) + 1;

    void CreateRender()
    {
        int n = ComputeRenderCount();
        float s = Step;
        for (int i = 0; i < n; i++)
        {
            var node = Util.AddChild(mScrollRect.content, mItemRenderer);
            var rt = node.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = mCellPiovt;
            rt.AnchoredPosition = new Vector2(s * i + padding.left, 0);
            mRenders.Add(rt);
            onCreate?.Invoke(node);
        }
    }

    public void SetDataCount(int count)
    {
        mPageMax = count;
        Refresh();
    }

    void Refresh()
    {
        if (mRenders == null || mRenders.Count == 0)
            throw new InvalidOperationException($"UIPageScale on \"{PathOf(Node)}\": no pages yet; write ItemRender before SetDataCount");
        var content = mScrollRect.content;
        content.TweenMoveX(0.1f, 0.1f);
        ComputeBound();
        for (int i = 0; i < mRenders.Count; i++) mRenders[i].Node.SetActive(i < mPageMax);
        // The old focus shrinks before the first node grows. The order matters when both are the
        // same node, which would otherwise end at the template's scale.
        if (mCurrentRect != null) mCurrentRect.LocalScale = mCellScale;
        mCurrentRect = mRenders[0];
        mCurrentRect.LocalScale = varyScale;
        mCurrentPage = 1;
        ResetContent();
    }

    /// <summary>
    /// The last page has no gap after it: 5 pages 300 wide with a gap of 20 and no padding need 5 *
    /// 320 - 20 = 1580.
    /// </summary>
    void ComputeBound() =>
        mScrollRect.content.SizeDelta = new Vector2(Step * mPageMax + padding.left + padding.right - cellSpace, mRect.Rect.height);

    void ResetContent()
    {
        float s = Step;
        for (int i = 0; i < mRenders.Count; i++)
        {
            var rt = mRenders[i];
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = mCellPiovt;
            rt.AnchoredPosition = new Vector2(s * i + padding.left, 0);
            UpdateItem(rt, i + 1);
        }
        var content = mScrollRect.content;
        // Only y is reset here; x keeps the value it has at this moment.
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        mScrollRect.StopMovement();
    }

    /// <summary>
    /// Takes a 1-based page, unlike the 0-based result of GetPageForPos. Nodes past the last page
    /// are skipped and keep their former content.
    /// </summary>
    void UpdateItem(RectTransform item, int index)
    {
        if (mPageMax != 0 && index <= mPageMax && onUpdate != null) onUpdate(item.Node, index);
    }

    /// <summary>
    /// With padding.left 50 and a step of 320, x = 690 gives 640 / 320 = 2, which Place reports as
    /// page 3.
    /// </summary>
    int GetPageForPos(float x) => Math.Abs((int)MathF.Truncate((x - padding.left) / Step));

    void UpdateRender()
    {
        // Scroll events can arrive before a template is written, when there is nothing to recycle;
        // cellSpace is public too, so Step can change after the setter checked it.
        if (mRenders.Count == 0 || Step <= 0f) return;
        // For 4 nodes with a step of 320, a is 160, e is 640 and span is 1280. Moving by the whole
        // span keeps each node on the step grid that GetRendererForPos searches.
        float s = Step, a = s / 2f, e = a * mRenders.Count, span = 2f * e;
        float c = CenterIn(mRect, mScrollRect.content).X;
        for (int i = 0; i < mRenders.Count; i++)
        {
            var rt = mRenders[i];
            var p = rt.AnchoredPosition;
            float d = p.X - c - a;
            if (d < -(e + padding.left))
            {
                float x = p.X + span;
                if (x < s * mPageMax + padding.right) Place(rt, x);
            }
            else if (d > e - padding.left)
            {
                float x = p.X - span;
                if (x >= padding.right) Place(rt, x);
            }
        }
    }

    void Place(RectTransform rt, float x)
    {
        rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        UpdateItem(rt, GetPageForPos(x) + 1);
    }

    // ---- page moves

    void MoveNext()
    {
        if (mCurrentPage >= mPageMax) return;
        // Uses the page number before it is raised: from page 2 with a step of 320 the target is
        // -640, the resting place of page 3.
        float x = -Step * mCurrentPage;
        mCurrentPage += 1;
        mRollbckPos.X = x;
        Glide(new Vector2(x, mRollbckPos.Y));
        MoveFinish();
    }

    void MoveLast()
    {
        if (mCurrentPage <= 1) return;
        // The page before the current one rests at two steps less than its 1-based number: from
        // page 3 with a step of 320 this gives -320, page 2.
        float x = -Step * (mCurrentPage - 2);
        mCurrentPage -= 1;
        mRollbckPos.X = x;
        Glide(new Vector2(x, mRollbckPos.Y));
        MoveFinish();
    }

    public void MovePage(int page)
    {
        // Out-of-range pages are clamped, so page 9 of 5 goes to 5. The outer Max makes the result
        // 1 even when there are no pages.
        int k = Math.Max(1, Math.Min(page, mPageMax));
        if (k == mCurrentPage) return;
        float y = mScrollRect.content.AnchoredPosition.Y;
        mRollbckPos = new Vector2(-Step * (k - 1), y);
        Glide(mRollbckPos);
        mCurrentPage = k;
        MoveFinish();
    }

    void MoveBack() => Glide(mRollbckPos);

    void Glide(Vector2 to) => mScrollRect.content.TweenAnchorPos(to, animTime);

    /// <summary>
    /// Runs right after the glide is started, so onFinish does not wait for animTime to pass.
    /// mCurrentPage must already hold the new page, since the node to enlarge is looked up from it.
    /// </summary>
    void MoveFinish()
    {
        if (mCurrentRect != null) mCurrentRect.TweenScale(mCellScale, animTime);
        mCurrentRect = GetRendererForPos(padding.left + Step * (mCurrentPage - 1));
        if (mCurrentRect == null) return;
        mCurrentRect.TweenScale(varyScale, animTime);
        onFinish?.Invoke(mCurrentPage);
    }

    RectTransform GetRendererForPos(float x)
    {
        // An exact comparison: x has to be built from the same Step and padding.left as the node
        // positions. The result is null when no node stands there.
        foreach (var rt in mRenders) if (rt.AnchoredPosition.X == x) return rt;
        return null;
    }

    // ---- drags

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (mScrollRect == null || mScrollRect.content == null) return;
        mRollbckPos = mScrollRect.content.AnchoredPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (mScrollRect == null || mScrollRect.content == null) return;
        float d = mScrollRect.horizontal
            ? eventData.position.X - eventData.pressPosition.X
            : eventData.position.Y - eventData.pressPosition.Y;
        // Travel equal to the threshold still counts as too short. Dragging right (d above 0)
        // uncovers the previous page, dragging left the next.
        if (MathF.Abs(d) <= nextPageThreshold) MoveBack();
        else if (d > 0) MoveLast();
        else if (d < 0) MoveNext();
    }
}
