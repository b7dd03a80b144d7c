using Lantern.Engine.Events;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// A scroll view inside another one that scrolls the other way: a drag that starts across this
/// view's own direction goes to the enclosing <see cref="UIScrollRect"/> whole (begin, moves, end),
/// so a vertical list inside a horizontal pager can be dragged either way. The wheel follows the
/// direction of the last drag.
/// </summary>
public class UIScrollRect : ScrollView
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    UIScrollRect mParent;
    Direction mDirection;
    Direction mBeginDragDirection;

    internal UIScrollRect ParentScroll => mParent;
    internal Direction OwnDirection => mDirection;

    protected override void Awake()
    {
        base.Awake();
        var up = Transform.Parent;
        if (up != null) mParent = up.Node.GetComponentInParent<UIScrollRect>(true);
        mDirection = horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    bool HandsOver => mParent != null && mBeginDragDirection != mDirection && mParent.Enabled;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (mParent != null)
        {
            var d = eventData.delta;
            mBeginDragDirection = MathF.Abs(d.X) > MathF.Abs(d.Y) ? Direction.Horizontal : Direction.Vertical;
            if (HandsOver)
            {
                ExecuteEvents.Execute(mParent.Node, eventData, ExecuteEvents.beginDragHandler);
                return;
            }
        }
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (HandsOver) ExecuteEvents.Execute(mParent.Node, eventData, ExecuteEvents.dragHandler);
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (HandsOver) ExecuteEvents.Execute(mParent.Node, eventData, ExecuteEvents.endDragHandler);
        else base.OnEndDrag(eventData);
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (HandsOver) ExecuteEvents.Execute(mParent.Node, eventData, ExecuteEvents.scrollHandler);
        else base.OnScroll(eventData);
    }
}
