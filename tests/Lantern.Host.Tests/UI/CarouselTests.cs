/*
 * Checks two paged scroll widgets by stepping frames and comparing positions, scales, opacity and
 * recorded callbacks. PageScaleTests drives UIPageScale, which reuses a small pool of nodes for
 * many pages and enlarges the one in focus; NaviPageTests drives UINaviPage, which shows and
 * freezes whole pages by scroll position. Callbacks are logged into Seen, so their order is
 * asserted too, and some tests clear it first to drop start-up entries. Page numbers passed to the
 * widgets start at 1, while node slots and the indexes in Opaque and Frozen start at 0.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class PageScaleTests : WidgetFixture
{
    static readonly Vector3 BIG = new(1.2f, 1.2f, 1f);

    // a carousel 640 wide, pages 200 wide 40 apart (a step of 240)
    UIPageScale Carousel(int pages = 10)
    {
        var scroll = View<ScrollView>(640, 300);
        scroll.vertical = false;
        scroll.inertia = false;
        var carousel = scroll.Node.AddComponent<UIPageScale>();
        carousel.cellSpace = 40;
        carousel.varyScale = BIG;
        // The callbacks are set before the template and the count, so that the creation and first
        // update of the pool are recorded as well.
        carousel.onCreate = n => Seen.Add("create " + SlotOf(carousel, n));
        carousel.onUpdate = (n, k) => Seen.Add(SlotOf(carousel, n) + ":" + k);
        carousel.onFinish = k => Seen.Add("finish " + k);
        // The component has to start up in a frame first, because writing ItemRender before that
        // throws.
        FrameLoop.Step(DT);
        carousel.ItemRender = Item(200, 100);
        carousel.SetDataCount(pages);
        return carousel;
    }

    /// <summary>
    /// Gives the node's index in the pool. A node not yet in Renders gets the current count, the
    /// slot it is about to take, which is how onCreate logs "create 0" for the first one.
    /// </summary>
    static int SlotOf(UIPageScale c, Node n)
    {
        for (int i = 0; i < c.Renders.Count; i++) if (c.Renders[i].Node == n) return i;
        return c.Renders.Count;
    }

    static RectTransform Content(UIPageScale c) => c.GetComponent<ScrollView>().content;

    [Fact]
    public void ThePoolFillsTheWindowPlusOnePageAndTheFirstPageIsInFocus()
    {
        var carousel = Carousel();
        // The 640 window touches three pages at a step of 240 (0, 240 and 480), and one spare
        // makes four nodes.
        Assert.Equal(new[] { 0f, 240f, 480f, 720f }, carousel.Renders.Select(r => r.AnchoredPosition.X));
        Assert.Equal(new[] { "create 0", "create 1", "create 2", "create 3", "0:1", "1:2", "2:3", "3:4" }, Seen);
        // Ten pages of 200 and nine gaps of 40: 2000 + 360 = 2360.
        Assert.Equal(2360f, Content(carousel).SizeDelta.X);
        Assert.Equal(BIG, carousel.Renders[0].LocalScale);
        Assert.Equal(Vector3.One, carousel.Renders[1].LocalScale);
        Assert.Equal(1, carousel.CurrentPage);
        Assert.Same(carousel.Renders[0], carousel.CurrentRect);
    }

    [Fact]
    public void MovePageGlidesShrinksTheOldFocusAndEnlargesTheNew()
    {
        var carousel = Carousel();
        FrameLoop.StepSeconds(0.2f, DT); // the refresh's own short nudge ends
        Seen.Clear();
        carousel.MovePage(3);
        // onFinish is reported inside MovePage itself, before the glide has moved anything.
        Assert.Equal(new[] { "finish 3" }, Seen);
        FrameLoop.StepSeconds(0.5f, DT);
        // Page 3 lies two steps in, 2 × 240 = 480, and the content moves left to bring it to the
        // window's start.
        Assert.Equal(-480f, Content(carousel).AnchoredPosition.X, 3);
        Assert.Equal(Vector3.One, carousel.Renders[0].LocalScale);
        Assert.Equal(BIG, carousel.Renders[2].LocalScale);
        Assert.Same(carousel.Renders[2], carousel.CurrentRect);
        // on the way the nodes left behind wrapped round to pages 5 and 6
        Assert.Equal(new[] { "finish 3", "0:5", "1:6" }, Seen);

        Seen.Clear();
        carousel.MovePage(3);
        carousel.MovePage(10);
        // the pool has not caught up with page 10: the focus shrinks, nothing is enlarged or reported
        Assert.Empty(Seen);
        // Page 10 has no node in the pool until frames are stepped, so the current rect is null
        // although the page number has already changed.
        Assert.Null(carousel.CurrentRect);
        Assert.Equal(10, carousel.CurrentPage);
    }

    [Theory]
    [InlineData(true, -100, 0, 1)]
    [InlineData(true, -101, 0, 2)]
    [InlineData(true, 101, 0, 1)]
    [InlineData(false, -500, 0, 1)]
    [InlineData(false, 0, -101, 2)]
    public void ASwipePastTheThresholdAlongTheScrollAxisMovesOnePage(bool horizontal, float dx, float dy, int page)
    {
        // The limit is exclusive: a swipe of 100 stays on page 1 and 101 moves on. Swiping the
        // other way on page 1 has no earlier page to go to. With horizontal off, the 500 along x
        // is ignored and the 101 along y counts.
        var carousel = Carousel();
        FrameLoop.StepSeconds(0.2f, DT);
        var scroll = carousel.GetComponent<ScrollView>();
        scroll.horizontal = horizontal;
        carousel.OnBeginDrag(Swipe(300, 300, 100, 100));
        carousel.OnEndDrag(Swipe(300, 300 + dx, 100, 100 + dy));
        FrameLoop.StepSeconds(0.5f, DT);
        Assert.Equal(page, carousel.CurrentPage);
        Assert.Equal(-240f * (page - 1), Content(carousel).AnchoredPosition.X, 0); // a return lands where the drag began, a hair off 0 after the refresh's nudge
    }

    [Fact]
    public void WritingTheTemplateBeforeStartUpOrCountingBeforeAnyTemplateIsRefused()
    {
        var scroll = View<ScrollView>(640, 300);
        var carousel = scroll.Node.AddComponent<UIPageScale>();
        // No frame has run since AddComponent, so the widget has not started up and refuses the
        // template.
        var early = Assert.Throws<InvalidOperationException>(() => carousel.ItemRender = Item());
        Assert.Contains("Canvas/View", early.Message);
        FrameLoop.Step(DT);
        // After the frame the widget is ready, but a count without a template gives it nothing to
        // create pages from.
        var empty = Assert.Throws<InvalidOperationException>(() => carousel.SetDataCount(3));
        Assert.Contains("ItemRender", empty.Message);
    }
}

/// <summary>
/// Records how often freeze is set, counting writes that repeat the same value, so a test can tell
/// a skipped update from a redundant one.
/// </summary>
public sealed class FreezeProbe : Behaviour, IFreezable
{
    bool mFreeze;
    public int writes;
    public bool freeze { get => mFreeze; set { mFreeze = value; writes++; } }
}

/// <summary>
/// Drives UINaviPage over full-window pages, each with a CanvasGroup for opacity and a FreezeProbe
/// on an inactive child.
/// </summary>
public class NaviPageTests : WidgetFixture
{
    UINaviPage Navi(out List<CanvasGroup> groups, out List<FreezeProbe> probes, int pages = 5)
    {
        var scroll = View<ScrollView>(400, 300);
        scroll.vertical = false;
        scroll.inertia = false;
        // Each page is as wide as the window, so five pages make 2000 and leave 1600 of travel:
        // four steps of 400.
        scroll.content.SizeDelta = new Vector2(400 * pages, 300);
        groups = new List<CanvasGroup>();
        probes = new List<FreezeProbe>();
        for (int i = 0; i < pages; i++)
        {
            var page = Box("Page" + i, scroll.content, 400 * i, 0, 400, 300);
            groups.Add(page.Node.AddComponent<CanvasGroup>());
            var hidden = Box("Skeleton", page, 0, 0, 100, 100);
            hidden.Node.SetActive(false); // inactive parts are frozen too
            probes.Add(hidden.Node.AddComponent<FreezeProbe>());
        }
        var navi = scroll.Node.AddComponent<UINaviPage>();
        navi.onFinish = k => Seen.Add("finish " + k);
        navi.onBegin = () => Seen.Add("begin");
        FrameLoop.Step(DT);
        return navi;
    }

    /// <summary>
    /// Lists the indexes of pages whose alpha is exactly 1, so a half-faded page is left out.
    /// </summary>
    static string Opaque(List<CanvasGroup> g) => string.Join(",", g.Select((c, i) => (c, i)).Where(p => p.c.alpha == 1f).Select(p => p.i));
    static string Frozen(List<FreezeProbe> p) => string.Join(",", p.Select((f, i) => (f, i)).Where(x => x.f.freeze).Select(x => x.i));

    [Theory]
    [InlineData(0.6f, "2,3", "0,1,4")]
    [InlineData(0.5f, "2", "0,1,3,4")]
    [InlineData(0f, "0", "1,2,3,4")]
    [InlineData(1f, "4", "0,1,2,3")]
    [InlineData(1.3f, "4", "0,1,2,3")]
    [InlineData(-0.2f, "0", "1,2,3,4")]
    public void OnlyThePagesNearestThePositionAreShownAndTheOthersFrozen(float ratio, string opaque, string frozen)
    {
        // With five pages the position is ratio × 4. 0.6 gives 2.4, between pages 2 and 3, so both
        // show; 0.5 gives exactly 2, so one shows. Ratios outside 0 to 1 end on the first or last
        // page.
        var navi = Navi(out var groups, out var probes);
        navi.Init();
        navi.UpdateContent(ratio);
        Assert.Equal(opaque, Opaque(groups));
        Assert.Equal(frozen, Frozen(probes));
    }

    [Fact]
    public void TheFreezeSwitchesChangeOnlyWhenTheVisiblePairDoes()
    {
        var navi = Navi(out var groups, out var probes);
        navi.Init();
        navi.UpdateContent(0.6f);
        var writes = probes.Select(p => p.writes).ToArray();
        // Spoils one alpha by hand, so that the next pass can be seen to reset it although the
        // freeze switches stay untouched.
        groups[0].alpha = 0.5f;
        navi.UpdateContent(0.7f); // still pages 2 and 3
        Assert.Equal(writes, probes.Select(p => p.writes));
        Assert.Equal(0f, groups[0].alpha); // opacity is set on every pass
        // 0.75 × 4 is exactly 3, so the pair 2 and 3 shrinks to page 3. That change writes every
        // probe once more, including those whose value stays the same.
        navi.UpdateContent(0.75f);
        Assert.Equal("3", Opaque(groups));
        Assert.Equal(writes.Select(w => w + 1), probes.Select(p => p.writes));
    }

    [Fact]
    public void ScrollingAndRefreshFollowThePosition()
    {
        var navi = Navi(out var groups, out _);
        navi.OnBeginDrag(Swipe(0, 0));
        navi.MoveToPage(2);
        Assert.Empty(Seen); // inert until Init
        navi.Init();
        var scroll = navi.GetComponent<ScrollView>();
        // 0.25 × 4 = 1, so index 1 shows after the frame without a call to UpdateContent from the
        // test.
        scroll.horizontalNormalizedPosition = 0.25f;
        FrameLoop.Step(DT);
        Assert.Equal("1", Opaque(groups));
        // currentPage counts from 1, so 5 is the last page, index 4. Refresh applies it at once,
        // with no frame stepped.
        navi.currentPage = 5;
        navi.Refresh();
        Assert.Equal("4", Opaque(groups));

        navi.currentPage = 1;
        scroll.horizontalNormalizedPosition = 0f;
        FrameLoop.Step(DT);
        navi.MoveToPage(2);
        // The finish callback comes with the call and not with the end of the glide, and the swipe
        // and move made before Init left no entry.
        Assert.Equal(new[] { "finish 2" }, Seen);
        for (int i = 0; i < 10; i++)
        {
            FrameLoop.Step(DT);
            float x = navi.ContentRect.AnchoredPosition.X;
            Assert.Equal(MathF.Round(x), x); // glides land on whole units
        }
        FrameLoop.StepSeconds(0.5f, DT);
        Assert.Equal(-400f, navi.ContentRect.AnchoredPosition.X);
        Assert.Equal("1", Opaque(groups));
    }
}
