/*
 * Tests three scrolling widgets with a fixed frame time of 1/60 s. UIScrollPage turns a dragged
 * content into pages, and its tests log the callbacks in the inherited Seen list in the order they
 * come. UIScrollRect hands a drag across its own direction to the scroll view around it, and
 * UIInfiniteScroller moves a strip at a constant speed and wraps it by its height. Drags arrive
 * either through direct handler calls, which leave the test to place the content, or through the
 * scripted pointer.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class ScrollPageTests : WidgetFixture
{
    // a pager 720 wide over a content of three pages
    UIScrollPage Pager(float contentWidth = 2160)
    {
        var scroll = View<ScrollView>(720, 400);
        scroll.vertical = false;
        scroll.content.SizeDelta = new Vector2(contentWidth, 400);
        var pager = scroll.Node.AddComponent<UIScrollPage>();
        pager.onBegin = () => Seen.Add("begin");
        pager.onEnd = () => Seen.Add("end");
        pager.onFinish = k => Seen.Add("finish " + k);
        FrameLoop.Step(DT);
        return pager;
    }

    static float X(UIScrollPage p) => p.ContentRect.AnchoredPosition.X;

    [Fact]
    public void MoveToPageClampsGlidesToThePageAndReportsIt()
    {
        var pager = Pager();
        Assert.Equal(3, pager.GetMaxPage());
        pager.MoveToPage(3);
        // The report comes at the call, before any frame has moved the content.
        Assert.Equal(new[] { "finish 3" }, Seen);
        FrameLoop.StepSeconds(0.5f, DT);
        // Page 3 lies two widths in: -(3 - 1) * 720 = -1440.
        Assert.Equal(-1440f, X(pager), 3);
        Assert.Equal(3, pager.currentPage);

        Seen.Clear();
        pager.MoveToPage(99); // clamped to the last page, which is the current one
        // 0 clamps to page 1 and is reported; -4 then clamps to the page already current, so no
        // second report follows.
        pager.MoveToPage(0);
        pager.MoveToPage(-4);
        Assert.Equal(new[] { "finish 1" }, Seen);
        FrameLoop.StepSeconds(0.5f, DT);
        Assert.Equal(0f, X(pager), 3);
    }

    /// <summary>
    /// Travel must exceed 100 to turn: -100 returns to the start x, -101 turns. One page step is
    /// 720 plus the offset. A relative turn applies that step to the start x, as in -300 - 720 =
    /// -1020 or -700 + 740 = 40; an absolute one goes to the page's own place, -(2 - 1) * 720 =
    /// -720 or -(3 - 1) * 740 = -1480.
    /// </summary>
    [Theory]
    // absolute, offset, page at the drag's start, content x at the drag's start, pointer travel; expected page, x, calls
    [InlineData(false, 0, 1, 0, -100, 1, 0, "begin end")]
    [InlineData(false, 0, 1, 0, -101, 2, -720, "begin finish 2 end")]
    [InlineData(false, 0, 2, -720, 101, 1, 0, "begin finish 1 end")]
    [InlineData(false, 0, 1, 0, 150, 1, 150, "begin end")] // past the first page: left where the drag put it
    [InlineData(false, 0, 3, -1440, -150, 3, -1590, "begin end")]
    [InlineData(false, 0, 1, -300, -150, 2, -1020, "begin finish 2 end")]
    [InlineData(true, 0, 1, -300, -150, 2, -720, "begin finish 2 end")]
    [InlineData(true, 20, 2, -700, -150, 3, -1480, "begin finish 3 end")]
    [InlineData(false, 20, 2, -700, 150, 1, 40, "begin finish 1 end")]
    [InlineData(false, 0, 2, -720, 100, 2, -720, "begin end")]
    public void ADragPastTheThresholdTurnsOnePageOtherwiseTheContentReturns(
        bool absolute, float offset, int page, float startX, float travel, int expectedPage, float expectedX, string calls)
    {
        var pager = Pager();
        pager.isAbsolute = absolute;
        pager.offset = offset;
        pager.currentPage = page;
        pager.ContentRect.AnchoredPosition = new Vector2(startX, 0);
        // Otherwise the elastic return would pull back the content that two rows leave at 150 and
        // -1590.
        ScrollOf(pager).movementType = ScrollView.MovementType.Unrestricted;
        // Page and x are set before this call, as the drag's start is what a short drag returns to
        // and a relative turn counts from.
        pager.OnBeginDrag(Swipe(400, 400));
        pager.ContentRect.AnchoredPosition = new Vector2(startX + travel, 0); // where the drag left it
        pager.OnEndDrag(Swipe(400, 400 + travel));
        FrameLoop.StepSeconds(0.5f, DT);
        Assert.Equal(calls, string.Join(" ", Seen));
        Assert.Equal(expectedPage, pager.currentPage);
        Assert.Equal(expectedX, X(pager), 3);
    }

    static ScrollView ScrollOf(UIScrollPage p) => p.GetComponent<ScrollView>();

    [Fact]
    public void ARealSwipeTurnsThePageAfterTheScrollViewFollowedIt()
    {
        var pager = Pager();
        ScrollOf(pager).inertia = false; // a pager's glide, not a fling, places the content
        Pointer.Drag(new Vector2(600, 200), new Vector2(400, 200), steps: 10);
        FrameLoop.StepSeconds(0.5f, DT);
        Assert.Equal(new[] { "begin", "finish 2", "end" }, Seen);
        Assert.Equal(-720f, X(pager), 2);
    }

    [Fact]
    public void WithoutContentDragsAndMovesDoNothing()
    {
        var scroll = View<ScrollView>(720, 400);
        scroll.content = null;
        var pager = scroll.Node.AddComponent<UIScrollPage>();
        pager.onBegin = () => Seen.Add("begin");
        FrameLoop.Step(DT);
        pager.OnBeginDrag(Swipe(0, 0));
        pager.OnEndDrag(Swipe(0, -300));
        pager.MoveToPage(2);
        // Even onBegin stays silent, and the page keeps its first value of 1.
        Assert.Empty(Seen);
        Assert.Equal(1, pager.currentPage);
    }
}

public class NestedScrollTests : WidgetFixture
{
    /// <summary>
    /// The larger part of the travel decides, by size without sign; a tie of 5 and 5 goes to the
    /// outer view.
    /// </summary>
    [Theory]
    [InlineData(3, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(5, 3, false)]
    [InlineData(-5, 3, false)]
    public void ADragAcrossTheInnerViewsDirectionScrollsTheOuterView(float dx, float dy, bool outer)
    {
        // built inactive, so both views are created with their directions and their nesting in place
        var holder = Box("Holder", Canvas.Transform, 0, 0, 720, 1280);
        holder.Node.SetActive(false);
        var vertical = View<UIScrollRect>(400, 400, 0, 0, holder);
        vertical.horizontal = false;
        var outerContent = vertical.content;
        outerContent.AnchorMin = outerContent.AnchorMax = outerContent.Pivot = new Vector2(0, 1);
        outerContent.SizeDelta = new Vector2(400, 1200);
        var horizontal = View<UIScrollRect>(400, 200, 0, 0, outerContent);
        // The outer content hangs from the view's top with its lower edge at 400 - 1200 = -800, so
        // y 1000 puts the inner view at 200 to 400 on the canvas, under the pointer's start at
        // 300.
        horizontal.Node.RectTransform.AnchoredPosition = new Vector2(0, 1000);
        horizontal.vertical = false;
        horizontal.content.SizeDelta = new Vector2(1200, 200);
        // Starting in the middle of its 800 units of play lets the inner content move either way.
        horizontal.content.AnchoredPosition = new Vector2(-400, 0);
        holder.Node.SetActive(true);
        FrameLoop.Step(DT);
        Assert.Same(vertical, horizontal.ParentScroll);
        Assert.Equal(UIScrollRect.Direction.Vertical, vertical.OwnDirection);
        Assert.Equal(UIScrollRect.Direction.Horizontal, horizontal.OwnDirection);

        var from = new Vector2(200, 300);
        // The button stays down so that the positions read next come from the drag alone, not from
        // what follows the release.
        Pointer.Drag(from, from + new Vector2(dx, dy) * 10, steps: 10, release: false);
        float outerY = outerContent.AnchoredPosition.Y, innerX = horizontal.content.AnchoredPosition.X;
        Pointer.Release();
        FrameLoop.Step(DT);
        if (outer)
        {
            Assert.True(outerY > 20f, $"the outer view follows the drag up (y {outerY})");
            Assert.Equal(-400f, innerX);
        }
        else
        {
            Assert.Equal(0f, outerY);
            Assert.True(MathF.Abs(innerX + 400f) > 20f, $"the inner view follows the drag (x {innerX})");
        }
    }

    [Fact]
    public void ADragAcrossAViewWhoseParentIsDisabledStaysItsOwn()
    {
        var holder = Box("Holder", Canvas.Transform, 0, 0, 720, 1280);
        holder.Node.SetActive(false);
        var outerView = View<UIScrollRect>(400, 400, 0, 0, holder);
        outerView.horizontal = false;
        var inner = View<UIScrollRect>(400, 200, 0, 200, outerView.content);
        inner.vertical = false;
        inner.content.SizeDelta = new Vector2(1200, 200);
        holder.Node.SetActive(true);
        outerView.Enabled = false; // a disabled parent takes nothing
        FrameLoop.Step(DT);
        // The drag is purely vertical, which an enabled outer view would take.
        Pointer.Drag(new Vector2(300, 300), new Vector2(300, 350), steps: 10, release: false);
        Assert.True(inner.isDragging, "a drag across the inner view is its own");
        Assert.False(outerView.isDragging);
        Pointer.Release();
        FrameLoop.Step(DT);
        Assert.False(inner.isDragging);
    }
}

public class InfiniteScrollerTests : WidgetFixture
{
    [Fact]
    public void TheStripMovesAtItsSpeedAndJumpsBackByItsHeight()
    {
        var strip = Box("Strip", Canvas.Transform, 0, 0, 100, 200);
        var scroller = strip.Node.AddComponent<UIInfiniteScroller>();
        scroller.speed = new Vector2(0, -50);
        FrameLoop.Step(DT); // first activation: home and size, then the first move
        float Y() => strip.AnchoredPosition.Y;
        // With the first step this makes 60 frames, one second: -50. At 230 frames it is -191.667;
        // at 250 it would be -208.333, and adding the height of 200 gives -8.333.
        FrameLoop.StepFrames(59, DT);
        Assert.Equal(-50f, Y(), 2);
        FrameLoop.StepFrames(170, DT);
        Assert.Equal(-191.667f, Y(), 1);
        FrameLoop.StepFrames(20, DT); // past 200 below home it jumps up by 200
        Assert.Equal(-8.333f, Y(), 1);
        scroller.Stop();
        FrameLoop.StepFrames(30, DT);
        Assert.Equal(-8.333f, Y(), 1);
        scroller.Play();
        // Six frames add 0.1 s * -50 = -5 to where the strip stopped, so the pause is not made up.
        FrameLoop.StepFrames(6, DT);
        Assert.Equal(-13.333f, Y(), 1);
    }
}
