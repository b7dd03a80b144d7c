using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Window.Tests;

/// <summary>
/// A virtualized list of 1,000 items and a pager in a real window, driven by real X pointer and
/// wheel events: a pull past the top returns elastically, drags fling the list on, the wheel
/// scrolls it, a swipe turns the page, and nested views share drags by their direction. Rows are coloured by the index each pool node was last
/// told, so the screenshot shows whether the right items are on screen.
/// </summary>
public class ListWindowTests : IDisposable
{
    const int W = 400, H = 600, ROW = 50, COUNT = 1000;
    static readonly Color[] PALETTE = { Color.Red, Color.Green, Color.Blue, new Color(1, 1, 0) };
    static readonly Color[] PAGES = { new Color(1, 0, 1), new Color(0, 1, 1), new Color(1, 0.5f, 0) };
    readonly Display mDisplay = new();
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-lists-" + Guid.NewGuid().ToString("N"));

    public ListWindowTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Directory.CreateDirectory(mDir);
    }

    public void Dispose()
    {
        Runtime.Reset();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void RealDragsFlingsTheWheelAndASwipeScrollAListAndTurnAPage()
    {
        XTest.UseDisplay(mDisplay.Name);
        using var x = new XTest(mDisplay.Name);
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);

        var root = WindowScene.PixelCanvas(raycast: true);
        WindowScene.Box("Back", root, 0, 0, W, H, Color.Black);

        // the list: 200 × 400 at (0, 200), rows 48 high 2 apart
        var view = WindowScene.Box("List", root, 0, 200, 200, 400, new Color(0.2f, 0.2f, 0.2f));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollView>();
        var content = WindowScene.Box("Content", view, 0, 0, 200, 400);
        scroll.content = content;
        var list = content.Node.AddComponent<UILayoutVertical>();
        list.cellHeight = 48;
        list.spacing = 2;
        var item = Node.CreateUI("Row");
        item.RectTransform.SizeDelta = new Vector2(200, 48);
        item.AddComponent<Image>();
        var told = new HashSet<int>();
        list.onUpdate = (node, index) =>
        {
            told.Add(index);
            node.GetComponent<Image>().color = PALETTE[(index - 1) % PALETTE.Length];
        };
        list.ItemRenderer = item;
        list.SetDataCount(COUNT);

        // the pager: 400 × 200 at (0, 0) over three pages
        var pagerView = WindowScene.Box("Pager", root, 0, 0, W, 200, Color.Black);
        pagerView.Node.AddComponent<RectMask2D>();
        var pagerScroll = pagerView.Node.AddComponent<ScrollView>();
        pagerScroll.vertical = false;
        pagerScroll.inertia = false;
        var pages = WindowScene.Box("Pages", pagerView, 0, 0, W * PAGES.Length, 200);
        for (int i = 0; i < PAGES.Length; i++) WindowScene.Box("Page" + i, pages, W * i, 0, W, 200, PAGES[i]);
        pagerScroll.content = pages;
        var pager = pagerView.Node.AddComponent<UIScrollPage>();
        var finished = new List<int>();
        pager.onFinish = finished.Add;

        // nested views at the right: a vertical list inside the first page of a horizontal pager,
        // built inactive so both know their direction and their nesting when they wake
        var holder = WindowScene.Box("Nested", root, 200, 200, 200, 400);
        holder.Node.SetActive(false);
        var outer = holder.Node.AddComponent<UIScrollRect>();
        outer.vertical = false;
        outer.inertia = false;
        var strip = WindowScene.Box("Strip", holder, 0, 0, 600, 400);
        outer.content = strip;
        var inner = WindowScene.Box("Inner", strip, 0, 0, 200, 400, Color.Black).Node.AddComponent<UIScrollRect>();
        inner.horizontal = false;
        inner.inertia = false;
        var tall = WindowScene.Box("Tall", inner.rectTransform, 0, -800, 200, 1200);
        inner.content = tall;
        holder.Node.AddComponent<RectMask2D>();
        holder.Node.SetActive(true);

        FrameLoop.StepFrames(3);
        Assert.Equal(9, content.ChildCount); // ⌈400 / 50⌉ + 1, whatever the count
        Assert.Equal(Enumerable.Range(1, 9), told.Order());

        var origin = Raylib_cs.Raylib.GetWindowPosition();
        void MoveTo(float sx, float sy)
        {
            x.MoveTo((int)origin.X + (int)sx, (int)origin.Y + (H - (int)sy));
            Until(() => Input.MousePosition.X == sx && Input.MousePosition.Y == sy, $"the pointer at ({sx}, {sy})");
        }
        void Drag(float fromX, float fromY, float dx, float dy, int steps = 10)
        {
            MoveTo(fromX, fromY);
            x.Button(true);
            Until(() => Input.GetMouseButton(0), "the press");
            for (int i = 1; i <= steps; i++) MoveTo(fromX + dx * i / steps, fromY + dy * i / steps);
            x.Button(false);
            Until(() => !Input.GetMouseButton(0), "the release");
        }
        float Y() => content.AnchoredPosition.Y;
        void Settle() { for (int i = 0; i < 400 && (scroll.velocity != Vector2.Zero || i < 10); i++) FrameLoop.Step(); }

        // a pull down past the top stretches the list, and it springs back to the top
        Drag(100, 400, 0, -150);
        Assert.True(Y() < -20f, $"the pull moved the list down ({Y()})");
        Settle();
        Assert.Equal(0f, Y(), 1);

        // drags upwards fling the list on past where the pointer left it
        for (int k = 0; k < 3; k++)
        {
            Drag(100, 260, 0, 300);
            float released = Y();
            Settle();
            Assert.True(Y() > released + 10f, $"the fling carried the list on ({released} → {Y()})");
        }
        Assert.InRange(Y(), 900f, 48000f);

        // the wheel, towards the user, shows what is below: 40 units a notch
        MoveTo(100, 400);
        float before = Y();
        for (int k = 1; k <= 3; k++)
        {
            // one notch a frame: the window library keeps only the last wheel event of a frame
            x.Wheel(false);
            Until(() => Y() >= before + 40f * k - 1f, "notch " + k + " of the wheel");
        }
        Settle();
        Assert.Equal(before + 120f, Y(), 1);

        // a swipe to the left turns the pager to page 2
        Drag(300, 100, -200, 0);
        FrameLoop.StepFrames(40);
        Assert.Equal(new[] { 2 }, finished);
        Assert.Equal(-400f, pages.AnchoredPosition.X, 1);

        // on the nested views a vertical drag scrolls the inner list, a horizontal one the outer pager
        Drag(300, 300, 0, 150);
        FrameLoop.StepFrames(5);
        Assert.True(tall.AnchoredPosition.Y > -800f + 60f, $"the inner list followed the drag ({tall.AnchoredPosition.Y})");
        Assert.Equal(0f, strip.AnchoredPosition.X);
        float innerY = tall.AnchoredPosition.Y;
        Drag(380, 300, -150, 10);
        FrameLoop.StepFrames(5);
        Assert.True(strip.AnchoredPosition.X < -60f, $"the outer pager took the drag ({strip.AnchoredPosition.X})");
        Assert.Equal(innerY, tall.AnchoredPosition.Y);

        var shot = Path.Combine(mDir, "lists.png");
        window.ScreenshotAt(Time.FrameCount + 1, shot);
        FrameLoop.Step();
        var px = new RaylibImageDecoder().Decode(File.ReadAllBytes(shot), "shot", out int w, out int h);
        Color32 At(int sx, int sy)
        {
            int i = ((h - 1 - sy) * w + sx) * 4;
            return new Color32(px[i], px[i + 1], px[i + 2], 255);
        }
        float y = Y();
        int checkedRows = 0;
        for (int sy = 205; sy < 600; sy += 13)
        {
            float down = 600 + y - sy; // distance from the content's top
            if (down % ROW > 46 || down % ROW < 2) continue; // the gap between rows
            int index = (int)(down / ROW) + 1;
            Assert.Contains(index, told);
            var expected = (Color32)PALETTE[(index - 1) % PALETTE.Length];
            Assert.True(Near(At(100, sy), expected), $"row {index} at y {sy}: expected {expected}, got {At(100, sy)}");
            checkedRows++;
        }
        Assert.True(checkedRows >= 20);
        Assert.True(Near(At(200, 100), PAGES[1]), $"the pager shows page 2, got {At(200, 100)}");
        Assert.Equal(9, content.ChildCount);
    }

    static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the window never saw " + what);
            Thread.Sleep(5);
            FrameLoop.Step();
        }
    }
}
