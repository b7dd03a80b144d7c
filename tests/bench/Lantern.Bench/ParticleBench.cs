using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Lantern.Bench;

/// <summary>
/// One frame of 10,000 live particles (simulated, their mesh rebuilt, the draw list rebuilt and
/// drawn) against one frame of 10,000 static image nodes of the same 16 × 16 texture (drawn, nothing
/// rebuilt), both through the frame loop, the draw list and the renderer into an offscreen target.
/// Goals: at most 1.3 × the static quads, no allocations per frame. Needs a display (Xvfb).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public unsafe class ParticleBench
{
    const int COUNT = 10_000, COLUMNS = 39, CELL = 18, QUAD = 16;
    RaylibRenderer mRenderer;
    RenderTexture2D mTarget;

    [GlobalSetup(Target = nameof(StaticQuads))]
    public void SetupImages() => Setup(images: true);

    [GlobalSetup(Target = nameof(LiveParticles))]
    public void SetupParticles() => Setup(images: false);

    void Setup(bool images)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(720, 1280, "bench");
        Screen.SetSize(720, 1280);
        mRenderer = new RaylibRenderer();
        mTarget = Raylib_cs.Raylib.LoadRenderTexture(720, 1280);

        var px = new byte[QUAD * QUAD * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 180; px[i + 2] = 60; px[i + 3] = 255; }
        var sprite = Sprite.Create(new Lantern.Engine.Texture2D(QUAD, QUAD, px, "spark"));

        if (images) Images(sprite);
        else Particles(sprite);
        for (int i = 0; i < 150; i++) Frame(); // warm: the particles reach their count, the buffers their size
    }

    static void Images(Sprite sprite)
    {
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        for (int i = 0; i < COUNT; i++)
        {
            var n = Node.CreateUI("I" + i, canvas.Transform);
            var rt = n.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(QUAD, QUAD);
            int cell = i % (COLUMNS * 71);
            rt.AnchoredPosition = new Vector2(cell % COLUMNS * CELL, cell / COLUMNS * CELL);
            n.AddComponent<Lantern.Engine.UI.Image>().sprite = sprite;
        }
    }

    static void Particles(Sprite sprite)
    {
        var particles = new Node("Particles");
        particles.Transform.LocalPosition = new Vector3(360, 640, 0);
        var ps = particles.AddComponent<ParticleSystem>();
        ps.maxParticles = COUNT;
        ps.rateOverTime = COUNT; // a second's worth alive at once, capped at the maximum
        ps.startLifetime = new ParticleRange(2f);
        ps.startSpeed = new ParticleRange(20f, 200f);
        ps.startSize = new ParticleRange(QUAD);
        ps.shape = ParticleShape.Circle;
        ps.shapeRadius = 100f;
        ps.randomSeed = 11;
        particles.GetComponent<ParticleSystemRenderer>().sprite = sprite;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib_cs.Raylib.UnloadRenderTexture(mTarget);
        Raylib_cs.Raylib.CloseWindow();
    }

    void Frame()
    {
        FrameLoop.Step(1f / 60f);
        Raylib_cs.Raylib.BeginTextureMode(mTarget);
        Raylib_cs.Raylib.ClearBackground(RlColor.Black);
        mRenderer.Render(DrawListBuilder.Build());
        Raylib_cs.Raylib.EndTextureMode();
    }

    [Benchmark(Baseline = true, Description = "10,000 static image nodes, offscreen")]
    public void StaticQuads() => Frame();

    [Benchmark(Description = "10,000 live particles, offscreen")]
    public void LiveParticles() => Frame();
}
