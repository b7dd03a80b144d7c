using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// A pager whose content holds one child per page (built in the template). Only the page or two
/// nearest the scroll position are shown: each page's canvas group is opaque for those and
/// transparent for the others, and what can freeze (<see cref="IFreezable"/>) in hidden pages is
/// frozen. Inert until <see cref="Init"/>, which reads the pages; call it once they exist.
/// </summary>
public class UINaviPage : UIPager
{
    CanvasGroup[] mChilds = Array.Empty<CanvasGroup>();
    Transform[] mPages = Array.Empty<Transform>();
    int mBk1 = -1, mBk2 = -1;
    Action<Vector2> mOnClipMove;

    protected override bool Snapping => true;

    /// <summary>The lower and upper page (0-based) shown by the last visibility pass.</summary>
    internal (int lower, int upper) Visible => (mBk1, mBk2);

    public void Init()
    {
        var scroll = GetComponent<ScrollView>() ?? throw new InvalidOperationException(
            $"UINaviPage on \"{WidgetSupport.PathOf(Node)}\": no scroll view on the same node");
        mOnClipMove ??= OnClipMove;
        scroll.onValueChanged.RemoveListener(mOnClipMove);
        scroll.onValueChanged.AddListener(mOnClipMove);
        mContent = scroll.content;
        mViewWidth = Node.RectTransform.Rect.width;
        int count = mContent == null ? 0 : mContent.ChildCount;
        mChilds = new CanvasGroup[count];
        mPages = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            mPages[i] = mContent.GetChild(i);
            mChilds[i] = mPages[i].GetComponent<CanvasGroup>();
        }
    }

    /// <summary>Shows the current page as if the content rested on it.</summary>
    public void Refresh()
    {
        int p = mPages.Length;
        UpdateContent(p > 1 ? (currentPage - 1) / (float)(p - 1) : 0f);
    }

    void OnClipMove(Vector2 pos) => UpdateContent(pos.X);

    internal void UpdateContent(float ratio)
    {
        int p = mPages.Length;
        if (p == 0) return;
        float r = (p - 1) * ratio;
        int lower = Util.ClampInt((int)MathF.Floor(r), 0, p - 1);
        int upper = Util.ClampInt((int)MathF.Ceiling(r), 0, p - 1);
        for (int i = 0; i < p; i++)
            if (mChilds[i] != null) mChilds[i].alpha = i == lower || i == upper ? 1f : 0f;
        if (lower == mBk1 && upper == mBk2) return;
        mBk1 = lower;
        mBk2 = upper;
        for (int i = 0; i < p; i++)
        {
            if (mPages[i] == null) continue;
            bool hidden = i != lower && i != upper;
            foreach (var f in mPages[i].Node.GetComponentsInChildren<IFreezable>(true)) f.freeze = hidden;
        }
    }
}
