using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.Window.Tests;

/// <summary>
/// The window draws quads from one 16-bit index buffer: meshes that are not made of quads (a fan, a
/// lone triangle) must cover exactly their own triangles, and a list longer than the indices reach
/// must draw every quad.
/// </summary>
public class TriangleMeshWindowTests : IDisposable
{
    const int W = 240, H = 240;
    readonly Display mDisplay = new();
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-triangles-" + Guid.NewGuid().ToString("N"));

    public TriangleMeshWindowTests()
    {
        Directory.CreateDirectory(mDir);
        XTest.UseDisplay(mDisplay.Name);
    }

    public void Dispose()
    {
        Runtime.Reset();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>A hexagon as six triangles around its centre.</summary>
    sealed class Hexagon : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = rectTransform.Rect;
            vh.AddVert(new Vector3(r.Center, 0), color, Vector2.Zero);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6;
                vh.AddVert(new Vector3(r.Center.X + MathF.Cos(a) * r.width / 2, r.Center.Y + MathF.Sin(a) * r.height / 2, 0), color, Vector2.Zero);
            }
            // each triangle starts where the one before it ended, but ends elsewhere: not a quad
            for (int i = 0; i < 6; i++) vh.AddTriangle(i + 1, 0, i == 5 ? 1 : i + 2);
        }
    }

    /// <summary>One right-angled triangle: its corner at the rect's bottom-left.</summary>
    sealed class Corner : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = rectTransform.Rect;
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), color, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), color, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMin, r.YMax, 0), color, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    static T Place<T>(Transform parent, float x, float y, float size, Color color) where T : Graphic, new()
    {
        var rt = Node.CreateUI(typeof(T).Name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(size, size);
        var g = rt.Node.AddComponent<T>();
        g.color = color;
        return g;
    }

    [Fact]
    public void MeshesOfLoneTrianglesCoverOnlyTheirTriangles()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);
        var canvas = WindowScene.PixelCanvas();
        Place<Hexagon>(canvas, 20, 20, 100, Color.Red);
        Place<Corner>(canvas, 140, 20, 80, Color.Green);
        Place<Corner>(canvas, 140, 130, 80, Color.Blue); // a second lone triangle right after the first
        var file = Path.Combine(mDir, "triangles.png");
        FrameLoop.StepFrames(2);
        window.ScreenshotAt(Time.FrameCount + 1, file);
        FrameLoop.Step();
        var px = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "triangles", out int w, out int h);
        Assert.Equal((W, H), (w, h));
        var background = At(px, 5, H - 5);

        for (int i = 0; i < 6; i++)
        {
            float mid = (i + 0.5f) * MathF.Tau / 6;
            Assert.Equal((255, 0, 0), At(px, 70 + MathF.Cos(mid) * 30, 70 + MathF.Sin(mid) * 30)); // inside triangle i
            Assert.Equal(background, At(px, 70 + MathF.Cos(mid) * 48, 70 + MathF.Sin(mid) * 48)); // past its outer edge
        }
        foreach (var (y, colour) in new[] { (20, (0, 255, 0)), (130, (0, 0, 255)) })
        {
            Assert.Equal(colour, At(px, 140 + 15, y + 15));
            Assert.Equal(background, At(px, 140 + 60, y + 60)); // the other half of the rect
            Assert.Equal(background, At(px, 140 + 45, y + 45));
        }
    }

    [Fact]
    public void ABatchPastWhatSixteenBitIndicesReachDrawsEveryQuad()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);
        var canvas = WindowScene.PixelCanvas();
        // one batch: clear quads up to just before the 65,536th vertex, then ten to see on both sides of it, then more past twice that
        const int WINDOW_QUADS = 65536 / 4, SEEN = 10;
        for (int i = 0; i < WINDOW_QUADS - SEEN / 2; i++) Place<Image>(canvas, 0, 0, 4, Color.Clear);
        for (int i = 0; i < SEEN; i++) Place<Image>(canvas, 10 + i * 22, 100, 16, new Color(i / 10f, 1, 1 - i / 10f));
        for (int i = 0; i < WINDOW_QUADS; i++) Place<Image>(canvas, 0, 0, 4, Color.Clear);
        Place<Image>(canvas, 100, 200, 16, Color.Red);
        var file = Path.Combine(mDir, "many.png");
        FrameLoop.StepFrames(2);
        Assert.Equal(1, DrawListBuilder.Current.BatchCount);
        window.ScreenshotAt(Time.FrameCount + 1, file);
        FrameLoop.Step();
        var px = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "many", out _, out _);
        for (int i = 0; i < SEEN; i++)
        {
            Color32 c = new Color(i / 10f, 1, 1 - i / 10f);
            Assert.Equal((c.r, c.g, c.b), At(px, 18 + i * 22, 108));
        }
        Assert.Equal((255, 0, 0), At(px, 108, 208));
    }

    static (int r, int g, int b) At(byte[] px, float x, float y)
    {
        int xi = (int)x, yi = (int)y;
        int i = ((H - 1 - yi) * W + xi) * 4; // screenshot rows run top first
        return (px[i], px[i + 1], px[i + 2]);
    }
}
