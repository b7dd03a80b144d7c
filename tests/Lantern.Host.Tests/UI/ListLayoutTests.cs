/*
 * Checks the scrolling lists, which show any number of items through a small pool of nodes that
 * are moved and refilled as the content scrolls. Tests build a list through the fixture, give it
 * an item template and a data count, and step one frame, in which the list starts and makes its
 * pool. From then on they scroll or change the data and compare the recorded callbacks, written
 * "create slot" and "slot:item" with items counted from 1. Positions and sizes of the content and
 * its slots are checked alongside.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

public class ListLayoutTests : WidgetFixture
{
    // padding used by the tables: left 4, right 6, top 10, bottom 20
    static UILayout Make(WidgetFixture f, string kind, float w, float h, float cellW, float cellH, float spX, float spY, int limit)
    {
        // A kind uses only the values it needs: V, VB and H ignore the limit and take one cell
        // side and one spacing. The unused cell side still sizes the item template below.
        UILayout list = kind switch
        {
            "V" => f.List<UILayoutVertical>(w, h, l => { l.cellHeight = cellH; l.spacing = spY; }),
            "VB" => f.List<UILayoutVerticalBottom>(w, h, l => { l.cellHeight = cellH; l.spacing = spY; }),
            "H" => f.List<UILayoutHorizontal>(w, h, l => { l.cellWidth = cellW; l.spacing = spX; }),
            "VT" => f.List<UILayoutVerticalTiled>(w, h, l => { l.cellWidth = cellW; l.cellHeight = cellH; l.spacing = new Vector2(spX, spY); l.columnLimit = limit; }),
            "HT" => f.List<UILayoutHorizontalTiled>(w, h, l => { l.cellWidth = cellW; l.cellHeight = cellH; l.spacing = new Vector2(spX, spY); l.rowLimit = limit; }),
            _ => throw new ArgumentException(kind),
        };
        list.padding = new RectOffset(4, 6, 10, 20);
        list.ItemRenderer = Item(cellW, cellH);
        return list;
    }

    /// <summary>
    /// The pool holds the window over one step (cell plus spacing), rounded up, plus one line,
    /// times the limit in a grid: 640 / 240 gives 3, so 4 nodes. The content's scrolling side is
    /// lines × step − spacing + padding: 10 × 240 − 40 + 10 = 2370. With no items the spacing is
    /// still taken off, hence −40 + 10 = −30. In a grid, lines are items over the limit, rounded
    /// up: 7 items in 3 columns make 3 rows.
    /// </summary>
    [Theory]
    [InlineData("V", 400, 500, 100, 100, 0, 0, 0, 3, 6, 400, 330)]
    [InlineData("V", 400, 450, 100, 90, 0, 10, 0, 0, 6, 400, 20)]
    [InlineData("V", 400, 500, 100, 100, 0, 0, 0, 1000, 6, 400, 100030)]
    [InlineData("VB", 400, 300, 100, 100, 0, 20, 0, 10, 4, 400, 1210)]
    [InlineData("H", 640, 300, 200, 100, 40, 0, 0, 10, 4, 2370, 300)]
    [InlineData("H", 640, 300, 200, 100, 40, 0, 0, 0, 4, -30, 300)]
    [InlineData("VT", 400, 500, 100, 100, 10, 0, 3, 7, 18, 330, 330)]
    [InlineData("VT", 400, 250, 100, 80, 0, 20, 2, 4, 8, 210, 210)]
    [InlineData("HT", 500, 400, 100, 100, 0, 10, 2, 5, 12, 310, 240)]
    [InlineData("HT", 450, 400, 90, 100, 10, 0, 3, 10000, 18, 333400, 330)]
    public void ThePoolCoversTheWindowPlusOneLineAndTheContentFitsEveryItem(
        string kind, float w, float h, float cellW, float cellH, float spX, float spY, int limit, int count, int pool, float width, float height)
    {
        var list = Make(this, kind, w, h, cellW, cellH, spX, spY, limit);
        list.SetDataCount(count);
        FrameLoop.Step(DT);
        Assert.Equal(pool, list.Children.Count);
        Assert.Equal(new Vector2(width, height), list.Node.RectTransform.SizeDelta);
        // The pool depends on the window and not on the count, so slots without an item exist but
        // are switched off.
        for (int i = 0; i < pool; i++) Assert.Equal(i < count, list.Children[i].Node.ActiveSelf);
    }

    /// <summary>
    /// Slots are laid out in order even when no item fills them, so slot 5 of 3 items still sits at
    /// −(10 + 5 × 100) = −510. VB counts upwards from the bottom padding, 20 + 3 × 100 = 320. VT
    /// fills row by row, so slot 4 is row 1, column 1: x = 4 + 110. HT fills column by column, so
    /// slot 4 is column 2, row 0: x = 4 + 200.
    /// </summary>
    [Theory]
    // kind, window, cell, spacing, limit, count; expected: the updates in order, then slot positions "slot@x,y"
    [InlineData("V", 400, 500, 100, 100, 0, 0, 0, 3, "0:1 1:2 2:3", "0@4,-10 1@4,-110 5@4,-510")]
    [InlineData("VB", 400, 300, 100, 100, 0, 0, 0, 2, "0:1 1:2", "0@4,20 1@4,120 3@4,320")]
    [InlineData("H", 300, 200, 100, 100, 0, 0, 0, 9, "0:1 1:2 2:3 3:4", "0@4,-10 3@304,-10")]
    [InlineData("VT", 400, 200, 100, 100, 10, 0, 3, 7, "0:1 1:2 2:3 3:4 4:5 5:6 6:7", "4@114,-110 5@224,-110 6@4,-210")]
    [InlineData("HT", 200, 400, 100, 100, 0, 10, 2, 5, "0:1 1:2 2:3 3:4 4:5", "1@4,-120 4@204,-10 5@204,-120")]
    public void AFreshListTellsEachShownSlotItsItemFromOneAtItsHomePosition(
        string kind, float w, float h, float cellW, float cellH, float spX, float spY, int limit, int count, string updates, string positions)
    {
        var list = Make(this, kind, w, h, cellW, cellH, spX, spY, limit);
        list.SetDataCount(count);
        FrameLoop.Step(DT);
        // The whole pool is made before the first item is told, so the creates come first, one for
        // each slot.
        var creates = Enumerable.Range(0, list.Children.Count).Select(i => "create " + i);
        Assert.Equal(creates.Concat(updates.Split(' ')), Seen);
        foreach (var place in positions.Split(' '))
        {
            var parts = place.Split('@', ',');
            var slot = list.Children[int.Parse(parts[0])];
            Assert.Equal(new Vector2(float.Parse(parts[1]), float.Parse(parts[2])), slot.AnchoredPosition);
            // Slots share the content's pivot and are anchored to that same point, so a slot's
            // position is its offset from there; this is why the bottom list has positive y.
            Assert.Equal(slot.Pivot, list.Node.RectTransform.Pivot);
            Assert.Equal(slot.AnchorMin, slot.Pivot);
        }
    }

    /// <summary>
    /// Gives a started list without padding, with steps of 100: a 500-high window makes 6 slots and
    /// a pool span of 600. The start-up callbacks are cleared, so tests see only what their own
    /// scrolling causes.
    /// </summary>
    UILayoutVertical Vertical(int count, float h = 500)
    {
        var list = List<UILayoutVertical>(400, h);
        list.ItemRenderer = Item();
        list.SetDataCount(count);
        FrameLoop.Step(DT);
        Seen.Clear();
        return list;
    }

    [Fact]
    public void ScrollingMovesANodeOneSpanOnlyWhenItIsStrictlyMoreThanHalfThePoolAway()
    {
        var list = Vertical(1000);
        // The window's centre is at 100 + 250 = 350 and slot 0's at 50: a distance of 300, half of
        // 600, which is not yet enough.
        ScrollTo(list, 1, 100); // slot 0 is exactly half a pool span above the centre
        Assert.Empty(Seen);
        ScrollTo(list, 1, 101);
        Assert.Equal(new[] { "0:7" }, Seen);
        Assert.Equal(-600f, list.Children[0].AnchoredPosition.Y);

        Seen.Clear();
        ScrollTo(list, 1, 5000); // a jump of many spans in one event moves each node once
        Assert.Equal(new[] { "0:13", "1:8", "2:9", "3:10", "4:11", "5:12" }, Seen);
        Seen.Clear();
        // Slot 0 goes from item 13 only to item 7, since one event moves it one span; it needs
        // another event to reach item 1.
        ScrollTo(list, 1, 0);
        Assert.Equal(new[] { "0:7", "1:2", "2:3", "3:4", "4:5", "5:6" }, Seen);
    }

    [Fact]
    public void ANodeIsNeverMovedPastEitherEndOfTheData()
    {
        var list = Vertical(8);
        // The window's centre is at 550, so slots 0 and 1, at 50 and 150, are more than 300 away
        // and wrap, while slot 2 at 250 is exactly 300 away and stays.
        ScrollTo(list, 1, 300); // the end of 8 items in a 500-high window
        Assert.Equal(new[] { "0:7", "1:8" }, Seen);
        Seen.Clear();
        ScrollTo(list, 1, 400); // pulled past the end: slot 2 would show item 9
        Assert.Empty(Seen);
        Assert.Equal(-200f, list.Children[2].AnchoredPosition.Y);
        // The centre is now at −50. Slots 0 and 1 return by one span; slots 3 to 5 are also too
        // far away, but a span up would put them before item 1.
        ScrollTo(list, 1, -300); // and past the start: nothing above item 1
        Assert.Equal(new[] { "0:1", "1:2" }, Seen);
    }

    [Fact]
    public void ShrinkingTheDataNearTheEndMovesNodesPastItBackOneSpanAndRetellsThem()
    {
        var list = Vertical(20);
        // Scrolls in small steps because a node moves at most one span per event; a single jump to
        // 1500 would leave the pool short of the end.
        for (int y = 100; y <= 1500; y += 100) ScrollTo(list, 1, y);
        Seen.Clear();
        list.SetDataCount(12);
        // items 15..20 were shown by slots 2..5, 0, 1; one span back they show 9..14, and 13 and 14 are past the end
        Assert.Equal(new[] { "2:9", "3:10", "4:11", "5:12" }, Seen);
        // The content shrinks with the data, 12 × 100. Slots 0 and 1 move back as well, but get no
        // callback because they stand past the last item.
        Assert.Equal(1200f, list.Node.RectTransform.SizeDelta.Y);
        Assert.Equal(-1200f, list.Children[0].AnchoredPosition.Y);
        Assert.Equal(-800f, list.Children[2].AnchoredPosition.Y);
    }

    [Fact]
    public void RebuildReturnsToTheStartAndStopsTheFling()
    {
        var list = Vertical(50);
        for (int y = 100; y <= 900; y += 100) ScrollTo(list, 1, y);
        var scroll = ScrollOf(list);
        scroll.velocity = new Vector2(0, 800);
        Seen.Clear();
        // Rebuild puts each slot back at its home position in one go, however far it had wrapped,
        // and tells it its first item again.
        list.Rebuild();
        Assert.Equal(new[] { "0:1", "1:2", "2:3", "3:4", "4:5", "5:6" }, Seen);
        Assert.Equal(0f, list.Node.RectTransform.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        for (int i = 0; i < 6; i++) Assert.Equal(-100f * i, list.Children[i].AnchoredPosition.Y);
    }

    [Fact]
    public void RequestsBeforeStartUpAreServedAtStartUpPoolFirstThenData()
    {
        var list = List<UILayoutVertical>(400, 500);
        var item = Item();
        list.ItemRenderer = item;
        list.SetDataCount(3);
        list.Rebuild();
        // Nothing runs before the list's first frame: the count and the rebuild request are only
        // remembered, and both are met by a single round of creates and updates.
        Assert.Empty(Seen);
        FrameLoop.Step(DT);
        Assert.Equal(new[] { "create 0", "create 1", "create 2", "create 3", "create 4", "create 5", "0:1", "1:2", "2:3" }, Seen);

        Seen.Clear();
        list.ItemRenderer = item; // the same template: no rebuild
        list.DataCount = 5;       // stored only
        Assert.Empty(Seen);
        Assert.False(list.Children[3].Node.ActiveSelf);
        // Only now does the stored count of 5 take effect: it switches on slots 3 and 4 and tells
        // all five shown slots again.
        list.InvalidateData();
        Assert.Equal(new[] { "0:1", "1:2", "2:3", "3:4", "4:5" }, Seen);

        Seen.Clear();
        var old = list.Children[0].Node;
        list.ItemRenderer = Item(); // another template: a new pool, positioned but not told
        Assert.Equal(new[] { "create 0", "create 1", "create 2", "create 3", "create 4", "create 5" }, Seen);
        Assert.NotSame(old, list.Children[0].Node);
        FrameLoop.Step(DT);
        // The comparison uses == because the variable still holds a reference: a destroyed node
        // equals null, though only after the frame step above.
        Assert.True(old == null, "the old pool is destroyed");

        var size = list.Node.RectTransform.SizeDelta;
        // Clear sets the count to 0 and hides the nodes, but keeps the pool and the content's
        // size.
        list.Clear();
        Assert.All(list.Children, c => Assert.False(c.Node.ActiveSelf));
        Assert.Equal(size, list.Node.RectTransform.SizeDelta);
        Assert.Equal(0, list.DataCount);
    }

    [Fact]
    public void AHorizontalListWrapsItsLeftNodesToTheRight()
    {
        var list = List<UILayoutHorizontal>(300, 200);
        list.ItemRenderer = Item();
        list.SetDataCount(10);
        FrameLoop.Step(DT);
        Seen.Clear();
        // Four slots of 100 make a span of 400. Content at −100 puts the window's centre at 250,
        // exactly 200 from slot 0's centre at 50; one unit more wraps it to x = 400.
        ScrollTo(list, 0, -100); // slot 0's centre is exactly half a pool span left of the window's
        Assert.Empty(Seen);
        ScrollTo(list, 0, -101);
        Assert.Equal(new[] { "0:5" }, Seen);
        Assert.Equal(400f, list.Children[0].AnchoredPosition.X);
    }

    [Fact]
    public void AGridNeverMovesACellOntoAnIndexPastTheData()
    {
        // 9 items in 2 rows: 5 columns, the last one half empty; the pool holds 3 columns
        var list = List<UILayoutHorizontalTiled>(200, 200);
        list.ItemRenderer = Item();
        list.SetDataCount(9);
        FrameLoop.Step(DT);
        Seen.Clear();
        // Three columns make a span of 300, so a column wraps beyond 150. The window's centre is
        // at 201 and column 0's at 50, 151 apart, so both of its cells move, each with its own
        // callback.
        ScrollTo(list, 0, -101);
        Assert.Equal(new[] { "0:7", "1:8" }, Seen);
        Seen.Clear();
        // Column 1 is now 151 away as well, but each cell is checked against the data by itself,
        // so slot 2 moves and slot 3 beside it does not.
        ScrollTo(list, 0, -201);
        Assert.Equal(new[] { "2:9" }, Seen); // slot 3 would show item 10: it stays
        Assert.Equal(new Vector2(400, 0), list.Children[2].AnchoredPosition);
        Assert.Equal(new Vector2(100, -100), list.Children[3].AnchoredPosition);
    }

    [Fact]
    public void TheBottomListNamesItsNodesBySlotAsItScrolls()
    {
        var list = List<UILayoutVerticalBottom>(400, 300);
        list.ItemRenderer = Item();
        list.SetDataCount(100);
        FrameLoop.Step(DT);
        Seen.Clear();
        // The window's centre is 150 + 150 = 300 above the bottom and slot 0's is at 50. That is
        // 250 away, more than half the span of 400, so it goes up to 400 as item 5.
        ScrollTo(list, 1, -150); // upwards: slot 0 (item 1 at the bottom) wraps to the top
        Assert.Equal(new[] { "0:5" }, Seen);
        Assert.Equal(400f, list.Children[0].AnchoredPosition.Y);
        Assert.Equal(new[] { "0", "1", "2", "3" }, list.Children.Select(c => c.Node.Name));
    }

    /// <summary>
    /// What must be above 0 is the sum of cell and spacing: the VB case has a cell of 20, but its
    /// spacing of −20 cancels it. VTX and HTY break the axis across the scrolling direction, which
    /// a grid needs too.
    /// </summary>
    [Theory]
    [InlineData("V", "cellHeight + spacing must be above 0")]
    [InlineData("VB", "cellHeight + spacing must be above 0")]
    [InlineData("H", "cellWidth + spacing must be above 0")]
    [InlineData("VT", "columnLimit must be above 0")]
    [InlineData("VTX", "cellWidth + spacing.x must be above 0")]
    [InlineData("HT", "rowLimit must be above 0")]
    [InlineData("HTY", "cellHeight + spacing.y must be above 0")]
    public void AZeroStepOrLimitIsRefusedAtStartUpAndTheListStaysUnstarted(string kind, string message)
    {
        UILayout list = kind switch
        {
            "V" => List<UILayoutVertical>(400, 500, l => l.cellHeight = 0),
            "VB" => List<UILayoutVerticalBottom>(400, 500, l => { l.cellHeight = 20; l.spacing = -20; }),
            "H" => List<UILayoutHorizontal>(400, 500, l => l.cellWidth = 0),
            "VT" => List<UILayoutVerticalTiled>(400, 500, l => l.columnLimit = 0),
            "VTX" => List<UILayoutVerticalTiled>(400, 500, l => l.cellWidth = 0),
            "HT" => List<UILayoutHorizontalTiled>(400, 500, l => l.rowLimit = 0),
            "HTY" => List<UILayoutHorizontalTiled>(400, 500, l => l.cellHeight = 0),
            _ => throw new ArgumentException(kind),
        };
        list.ItemRenderer = Item();
        list.SetDataCount(10);
        FrameLoop.Step(DT);
        var error = Assert.Single(Logged, l => l.level == LogLevel.Error);
        Assert.Contains("\"Canvas/View/Content\"", error.text);
        Assert.Contains(message, error.text);
        Assert.False(list.IsStarted);
        // Later calls must not start the list by a side door: no pool and no callbacks, even after
        // another frame.
        list.Refresh();
        list.SetDataCount(20);
        FrameLoop.Step(DT);
        Assert.Empty(list.Children);
        Assert.Empty(Seen);
    }

    [Fact]
    public void WithoutAScrollViewTheListReportsItAndStaysUnstarted()
    {
        // The content hangs straight under the canvas, with no scroll view above it.
        var content = Box("Lonely", Canvas.Transform, 0, 0, 100, 100);
        var list = content.Node.AddComponent<UILayoutVertical>();
        list.ItemRenderer = Item();
        FrameLoop.Step(DT);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("no scroll view") && l.text.Contains("Canvas/Lonely"));
        Assert.False(list.IsStarted);
        Assert.Empty(list.Children);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1_000_000)]
    public void ScrollingAllocatesNothingAndThePoolDoesNotGrowWithTheData(int count)
    {
        var list = List<UILayoutVertical>(400, 500);
        int updates = 0;
        list.ItemRenderer = Item();
        list.SetDataCount(count);
        FrameLoop.Step(DT);
        // Takes the place of the earlier callback, so that recording strings does not count as an
        // allocation of the list.
        list.onUpdate = (_, _) => updates++;
        var content = list.Node.RectTransform;
        ScrollOf(list).movementType = ScrollView.MovementType.Unrestricted;
        float y = 0;
        // Moves the content 20 × 37 = 740 units. y lives outside the function, so each measured
        // pass goes on from the last one and nodes keep wrapping.
        void Scroll()
        {
            for (int i = 0; i < 20; i++)
            {
                y += 37;
                content.AnchoredPosition = new Vector2(0, y);
                FrameLoop.Step(DT);
            }
        }
        // The first pass takes one-time costs, such as compiling the methods, out of the
        // measurement.
        Scroll(); // warm up
        Assert.Equal(0, Allocations.Least(Scroll));
        Assert.Equal(6, list.Children.Count);
        Assert.True(updates > 0);
    }
}
