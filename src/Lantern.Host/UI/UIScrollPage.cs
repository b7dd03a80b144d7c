using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>A pager over the scroll view on the same node; the view's width at first activation is one page.</summary>
public class UIScrollPage : UIPager
{
    protected override bool Snapping => false;

    protected override void Start()
    {
        mContent = GetComponent<ScrollView>()?.content;
        mViewWidth = Node.RectTransform.Rect.width;
    }
}
