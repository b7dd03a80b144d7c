using System.Diagnostics;
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Bench;

/// <summary>
/// How a frame's cost grows with the scene: 100 to 100,000 image nodes under one canvas, headless,
/// through the engine's frame loop with the draw-list build in its render phase (as the headless
/// player runs it; no GPU). Cases: nothing changes, one node moves, every node moves, every node
/// changes colour; the changes are made by a behaviour in the frame's updates. Prints µs per
/// frame (median and range of the repeats), the draw-list build's share, and bytes allocated per
/// frame (all threads).
/// </summary>
public static class SceneScaling
{
    static readonly int[] COUNTS = { 100, 1_000, 10_000, 100_000 };
    const int REPEATS = 7, COLUMNS = 39, ROWS = 71, CELL = 18, QUAD = 16;
    const double WARM_SECONDS = 1.0, REPEAT_SECONDS = 0.4;
    static long mBuildTicks;

    public enum Change { None, OneMoves, AllMove, AllRecolour }

    static readonly (Change change, string title)[] CASES =
    {
        (Change.None, "static"),
        (Change.OneMoves, "one moving"),
        (Change.AllMove, "all moving"),
        (Change.AllRecolour, "all recoloured"),
    };

    public static int Run()
    {
        Console.WriteLine();
        Console.WriteLine($"Scene scaling: image nodes under one canvas, headless frame loop with the draw-list build, median of {REPEATS} repeats");
        Console.WriteLine("load average at start: " + LoadAverage.Read());
        Console.WriteLine($"| {"nodes",7} | {"case",-14} | {"µs/frame",9} | {"range",17} | {"draw list",9} | {"B/frame",9} | {"frames",6} |");
        Console.WriteLine($"|{new string('-', 9)}|{new string('-', 16)}|{new string('-', 11)}|{new string('-', 19)}|{new string('-', 11)}|{new string('-', 11)}|{new string('-', 8)}|");
        foreach (int count in COUNTS)
        {
            var mover = BuildScene(count);
            foreach (var (change, title) in CASES)
            {
                mover.change = change;
                var r = Measure();
                Console.WriteLine($"| {count,7:N0} | {title,-14} | {r.median,9:F1} | {r.min,7:F1} – {r.max,7:F1} | {r.build,8:P0}  | {r.bytes,9:N0} | {r.frames,6} |");
            }
        }
        Console.WriteLine("load average at end: " + LoadAverage.Read());
        Runtime.Reset();
        return 0;
    }

    static Mover BuildScene(int count)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        FrameLoop.RenderPhase += TimedBuild;

        var px = new byte[QUAD * QUAD * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 200; px[i + 2] = 64; px[i + 3] = 255; }
        var sprite = Sprite.Create(new Texture2D(QUAD, QUAD, px, "sprite"));
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        var images = new Image[count];
        var rects = new RectTransform[count];
        var places = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            var n = Node.CreateUI("I" + i, canvas.Transform);
            var rt = n.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(QUAD, QUAD);
            places[i] = new Vector2(i % COLUMNS * CELL, i / COLUMNS % ROWS * CELL);
            rt.AnchoredPosition = places[i];
            var image = n.AddComponent<Image>();
            image.sprite = sprite;
            images[i] = image;
            rects[i] = rt;
        }
        var mover = new Node("Mover").AddComponent<Mover>();
        mover.images = images;
        mover.rects = rects;
        mover.places = places;
        FrameLoop.StepFrames(3); // starts done, meshes built
        return mover;
    }

    static void TimedBuild()
    {
        long start = Stopwatch.GetTimestamp();
        DrawListBuilder.Build();
        mBuildTicks += Stopwatch.GetTimestamp() - start;
    }

    static (double median, double min, double max, double build, double bytes, int frames) Measure()
    {
        // warm-up: long enough for the JIT's optimised code, and a first estimate of the frame time
        var clock = Stopwatch.StartNew();
        int warm = 0;
        while (warm < 10 || clock.Elapsed.TotalSeconds < WARM_SECONDS) { FrameLoop.Step(); warm++; }
        double estimate = clock.Elapsed.TotalSeconds / warm;
        int frames = (int)Math.Clamp(REPEAT_SECONDS / estimate, 5, 20_000);

        var perFrame = new double[REPEATS];
        long bytes = 0, buildTicks = 0, allTicks = 0;
        for (int r = 0; r < REPEATS; r++)
        {
            mBuildTicks = 0;
            long allocated = GC.GetTotalAllocatedBytes(true);
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++) FrameLoop.Step();
            long ticks = Stopwatch.GetTimestamp() - start;
            bytes += GC.GetTotalAllocatedBytes(true) - allocated;
            buildTicks += mBuildTicks;
            allTicks += ticks;
            perFrame[r] = ticks * 1e6 / Stopwatch.Frequency / frames;
        }
        Array.Sort(perFrame);
        return (perFrame[REPEATS / 2], perFrame[0], perFrame[^1], buildTicks / (double)allTicks, bytes / ((double)frames * REPEATS), frames);
    }

    /// <summary>Makes the case's change every frame, in the frame's updates, as game code would.</summary>
    public sealed class Mover : Behaviour
    {
        public Change change;
        public Image[] images;
        public RectTransform[] rects;
        public Vector2[] places;
        static readonly Color RED = new(1f, 0.3f, 0.3f), BLUE = new(0.3f, 0.3f, 1f);

        protected override void Update()
        {
            // alternate between two values, so every frame really changes something
            bool odd = (Time.FrameCount & 1) != 0;
            switch (change)
            {
                case Change.OneMoves:
                    rects[0].AnchoredPosition = places[0] + new Vector2(odd ? 1 : 0, 0);
                    break;
                case Change.AllMove:
                    var shift = new Vector2(odd ? 1 : 0, 0);
                    for (int i = 0; i < rects.Length; i++) rects[i].AnchoredPosition = places[i] + shift;
                    break;
                case Change.AllRecolour:
                    var colour = odd ? RED : BLUE;
                    for (int i = 0; i < images.Length; i++) images[i].color = colour;
                    break;
            }
        }
    }
}
