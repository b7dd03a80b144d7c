/*
 * Draws the same grid of 2,000 textured quads in two ways, through the engine's canvas and by
 * direct Raylib calls, so the two can be timed against each other. Setup opens one window and
 * builds the canvas nodes and the raw texture from one pixel array; the benchmarks then share that
 * window, the renderer and one offscreen target. Each benchmark opens a drawing pass, clears it
 * and calls CanvasQuads or RawQuads. Results are grouped by category, so window and offscreen runs
 * each have their own baseline.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lantern.Bench;

/// <summary>
/// One steady-state frame of 2,000 image nodes drawn through the canvas (walk, draw list, renderer)
/// against the reference: raw Raylib-cs code drawing the same 2,000 textured quads with
/// DrawTexturePro. Both into the window (with the buffer swap) and into an offscreen target (no
/// swap). Goals: at most 1.5 × the reference, no allocations per frame. Needs a display (Xvfb).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class CanvasDrawBench
{
    /// <summary>
    /// Forty columns of 18 fill the 720-wide window exactly, and 2,000 nodes make 50 rows, 900
    /// high, so every quad lies inside the 1,280-high view.
    /// </summary>
    const int NODES = 2000, COLUMNS = 40, CELL = 18, QUAD = 16;
    RaylibRenderer mRenderer;
    Raylib_cs.Texture2D mRawTexture;
    RenderTexture2D mTarget;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads the flags, so they are set before it; the textures and render target
        // below need the graphics context it creates.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(720, 1280, "bench");
        Screen.SetSize(720, 1280);
        mRenderer = new RaylibRenderer();
        mTarget = Raylib_cs.Raylib.LoadRenderTexture(720, 1280);

        var px = new byte[32 * 32 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i % 255); px[i + 1] = 128; px[i + 2] = 200; px[i + 3] = 255; }
        var tex = new Lantern.Engine.Texture2D(32, 32, px, "cell");
        var sprite = Sprite.Create(tex);
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        for (int i = 0; i < NODES; i++)
        {
            var n = Node.CreateUI("I" + i, canvas.Transform);
            var rt = n.RectTransform;
            // Zero anchors and pivot measure each node from the bottom-left corner, while Raylib
            // measures from the top; RawQuads flips y for this reason.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(QUAD, QUAD);
            rt.AnchoredPosition = new Vector2(i % COLUMNS * CELL, i / COLUMNS * CELL);
            n.AddComponent<Lantern.Engine.UI.Image>().sprite = sprite;
        }
        // The array stays pinned only for this call, which is enough because the pixels are
        // uploaded to the GPU before it returns.
        fixed (byte* p = px) mRawTexture = Raylib_cs.Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib_cs.Raylib.SetTextureFilter(mRawTexture, TextureFilter.Bilinear); // as the canvas samples its textures
        // Runs both paths before timing, so that first-use work and buffer growth stay out of the
        // measured frames.
        for (int i = 0; i < 3; i++) { CanvasFrame(); RawFrame(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The target is a GPU resource, so it must go while the window's context still exists.
        Raylib_cs.Raylib.UnloadRenderTexture(mTarget);
        Raylib_cs.Raylib.CloseWindow();
    }

    void RawQuads()
    {
        var src = new Rectangle(0, 0, 32, 32);
        for (int i = 0; i < NODES; i++)
        {
            // Node 41 is in column 1, row 1: x is 18 and y is 1280 - 18 - 16 = 1246, the top edge
            // of a quad whose bottom is 18 above the window's lower edge.
            var dst = new Rectangle(i % COLUMNS * CELL, 1280 - i / COLUMNS * CELL - QUAD, QUAD, QUAD);
            Raylib_cs.Raylib.DrawTexturePro(mRawTexture, src, dst, Vector2.Zero, 0, RlColor.White);
        }
    }

    void CanvasQuads() => mRenderer.Render(DrawListBuilder.Build());

    [Benchmark(Baseline = true, Description = "raw Raylib-cs, 2,000 quads, window")]
    [BenchmarkCategory("window")]
    public void RawFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        RawQuads();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark(Description = "canvas, 2,000 image nodes, window")]
    [BenchmarkCategory("window")]
    public void CanvasFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        CanvasQuads();
        Raylib_cs.Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "raw Raylib-cs, 2,000 quads, offscreen")]
    [BenchmarkCategory("offscreen")]
    public void RawOffscreen()
    {
        Raylib_cs.Raylib.BeginTextureMode(mTarget);
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        RawQuads();
        Raylib_cs.Raylib.EndTextureMode();
    }

    [Benchmark(Description = "canvas, 2,000 image nodes, offscreen")]
    [BenchmarkCategory("offscreen")]
    public void CanvasOffscreen()
    {
        Raylib_cs.Raylib.BeginTextureMode(mTarget);
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        CanvasQuads();
        Raylib_cs.Raylib.EndTextureMode();
    }
}
