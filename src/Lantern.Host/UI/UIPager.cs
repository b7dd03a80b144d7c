using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Engine.UI;
using static Lantern.Host.WidgetSupport;

namespace Lantern.Host;

/// <summary>
/// Pages a horizontally scrolling scroll view on the same node: when a drag ends, the content glides
/// to the previous page, the next page or back to where the drag began, by how far the pointer
/// travelled. Pages are numbered from 1; a page step is the view's width plus <see cref="offset"/>.
/// </summary>
public abstract class UIPager : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public int currentPage = 1;
    /// <summary>Horizontal pointer travel, in screen units, that a drag must exceed to turn the page.</summary>
    public float nextPageThreshold = 100f;
    /// <summary>Seconds every page glide takes.</summary>
    public float springStrength = 0.3f;
    /// <summary>Extra distance between pages.</summary>
    public float offset;
    /// <summary>Page targets from the page number (true) or one page step from the drag's start (false).</summary>
    public bool isAbsolute;
    public Action onBegin;
    public Action onEnd;
    /// <summary>Called with the new current page whenever the page changes.</summary>
    public Action<int> onFinish;

    protected RectTransform mContent;
    /// <summary>Where the content returns to: its position when the last drag began, or the last page move's target.</summary>
    protected Vector3 mPosition;
    protected float mViewWidth;

    /// <summary>Whether glides land on whole units.</summary>
    protected abstract bool Snapping { get; }

    internal RectTransform ContentRect => mContent;

    internal int GetMaxPage() => (int)MathF.Ceiling(mContent.SizeDelta.X / mViewWidth);

    public void OnBeginDrag(PointerEventData eventdata)
    {
        if (mContent == null) return;
        var p = mContent.AnchoredPosition;
        mPosition = new Vector3(p.X, p.Y, 0);
        onBegin?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventdata)
    {
        if (mContent == null) return;
        float dx = eventdata.position.X - eventdata.pressPosition.X;
        if (MathF.Abs(dx) <= nextPageThreshold) PageBack();
        else if (dx > 0) PageUp();
        else if (dx < 0) PageDown();
        onEnd?.Invoke();
    }

    public void MoveToPage(int page)
    {
        if (mContent == null) return;
        int k = Math.Max(1, Math.Min(page, GetMaxPage()));
        if (k == currentPage) return;
        float x = -(mViewWidth + offset) * (k - 1), y = mContent.AnchoredPosition.Y;
        mPosition = new Vector3(x, y, 0);
        Glide(x, y);
        currentPage = k;
        onFinish?.Invoke(k);
    }

    internal void PageDown()
    {
        if (currentPage >= GetMaxPage()) return;
        int p = currentPage;
        currentPage = p + 1;
        float x = isAbsolute ? -(mViewWidth + offset) * p : mPosition.X - mViewWidth - offset;
        mPosition.X = x;
        Glide(x, mPosition.Y);
        onFinish?.Invoke(currentPage);
    }

    internal void PageUp()
    {
        if (currentPage < 2) return;
        int p = currentPage;
        currentPage = p - 1;
        float x = isAbsolute ? -(mViewWidth + offset) * (p - 2) : mPosition.X + mViewWidth + offset;
        mPosition.X = x;
        Glide(x, mPosition.Y);
        onFinish?.Invoke(currentPage);
    }

    internal void PageBack() => Glide(mPosition.X, mPosition.Y);

    void Glide(float x, float y) => mContent.TweenAnchorPos(new Vector2(x, y), springStrength, Snapping).SetEase(Ease.OutCubic);

    protected override void OnDestroy()
    {
        Release(ref onBegin);
        Release(ref onEnd);
        Release(ref onFinish);
    }
}
