/*
 * Compares two renderings of one scene byte by byte: one changed step by step in a live window,
 * the other changed before its first frame. Draw resets the runtime, opens a window, builds a
 * Stage with Make, applies CHANGES in either manner and decodes a screenshot. Both passes share
 * Make and CHANGES, so a difference points to what the window kept from earlier frames. The
 * runtime is global state, which is why it is reset before each pass and again in Dispose.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.Window.Tests;

/// <summary>
/// The window uploads only the vertices a frame changed: a scene changed over many frames must look
/// exactly like the same scene drawn once in a fresh window.
/// </summary>
public class IncrementalWindowTests : IDisposable
{
    const int W = 240, H = 240;
    readonly Display mDisplay = new();
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-incremental-" + Guid.NewGuid().ToString("N"));

    public IncrementalWindowTests()
    {
        Directory.CreateDirectory(mDir);
        // This test opens its window in its own process, not in a child player, so the process
        // itself must be pointed at the display before Draw opens a window.
        XTest.UseDisplay(mDisplay.Name);
    }

    public void Dispose()
    {
        Runtime.Reset();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the objects that CHANGES alters. The images are in creation order: 0 to 11 the grid,
    /// 12 to 17 the clipped list, 18 the overlay, so adding one to Make shifts the indices used
    /// there.
    /// </summary>
    sealed class Stage
    {
        public readonly List<Image> images = new();
        public RectTransform view, content;
        public CanvasGroup group;
    }

    static Stage Make()
    {
        var s = new Stage();
        var root = WindowScene.PixelCanvas();
        var panel = Node.CreateUI("Panel", root).RectTransform;
        s.group = panel.Node.AddComponent<CanvasGroup>();
        // Lays out four columns and three rows, 30 apart: i = 5 is column 1, row 1, at (40, 40).
        for (int i = 0; i < 12; i++)
            s.images.Add(Img("I" + i, panel, 10 + i % 4 * 30, 10 + i / 4 * 30, 24, 24, new Color(i / 12f, 1 - i / 12f, 0.5f)));
        s.view = Box("View", root, 130, 20, 100, 100, null);
        s.view.Node.AddComponent<RectMask2D>();
        s.content = Box("Content", s.view, 0, 0, 100, 300, null);
        for (int i = 0; i < 6; i++) s.images.Add(Img("C" + i, s.content, 10, i * 50, 80, 40, new Color(1, i / 6f, 0)));
        var over = Img("Over", root, 60, 150, 80, 80, Color.White);
        var c = over.Node.AddComponent<Canvas>();
        // The overlay gets a canvas with its own sorting order, so the scene includes a separately
        // sorted layer above the rest.
        c.overrideSorting = true;
        c.sortingOrder = 1;
        s.images.Add(over);
        return s;
    }

    static Image Img(string name, Transform parent, float x, float y, float w, float h, Color color) =>
        Box(name, parent, x, y, w, h, color).Node.GetComponent<Image>();

    /// <summary>
    /// A null colour makes a bare container without an Image. Img always passes a colour, so its
    /// GetComponent finds one.
    /// </summary>
    static RectTransform Box(string name, Transform parent, float x, float y, float w, float h, Color? color)
    {
        var rt = Node.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        if (color is { } c) rt.Node.AddComponent<Image>().color = c;
        return rt;
    }

    /// <summary>
    /// The steps run in this order in both passes. Some are relative (+=) to the positions set by
    /// Make, so they must be applied exactly once to a fresh Stage. Together they cover moving,
    /// recolouring, transparency, sibling order, hiding, scrolling under a mask, group alpha and
    /// resizing.
    /// </summary>
    static readonly Action<Stage>[] CHANGES =
    {
        s => s.images[5].rectTransform.AnchoredPosition += new Vector2(7, 3),
        s => s.images[0].color = Color.Blue,
        s => s.images[11].color = new Color(1, 1, 1, 0.5f),
        s => s.images[2].Transform.SetAsLastSibling(),
        s => s.images[7].Node.SetActive(false),
        s => s.content.AnchoredPosition = new Vector2(0, -120),
        s => s.group.alpha = 0.7f,
        s => s.images[^1].rectTransform.SizeDelta = new Vector2(60, 40),
        s => s.images[3].rectTransform.AnchoredPosition += new Vector2(0, 100),
    };

    /// <summary>Draws the scene in a fresh window: with the changes made one per frame, or all made before its first frame.</summary>
    byte[] Draw(bool frameByFrame, string name)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);
        var s = Make();
        if (frameByFrame)
        {
            // The unchanged scene is drawn first, and frames follow every change, so each change
            // meets vertices already uploaded. Without these steps both passes would do the same
            // thing.
            FrameLoop.StepFrames(2);
            foreach (var change in CHANGES)
            {
                change(s);
                FrameLoop.StepFrames(2);
            }
        }
        else foreach (var change in CHANGES) change(s);
        var file = Path.Combine(mDir, name + ".png");
        // The picture is requested for the next frame and the single step below draws it. In the
        // other pass that is the first frame its window draws.
        window.ScreenshotAt(Time.FrameCount + 1, file);
        FrameLoop.Step();
        return new RaylibImageDecoder().Decode(File.ReadAllBytes(file), name, out _, out _);
    }

    [Fact]
    public void ASceneChangedFrameByFrameLooksLikeItDrawnAtOnce()
    {
        var stepped = Draw(true, "stepped");
        var once = Draw(false, "once");
        // Equal lengths are required first, since the loop below indexes both arrays by the length
        // of one.
        Assert.Equal(once.Length, stepped.Length);
        int differing = 0;
        for (int i = 0; i < once.Length; i++) if (once[i] != stepped[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes of the frame-by-frame picture differ from the picture drawn at once ({mDir})");
    }
}
