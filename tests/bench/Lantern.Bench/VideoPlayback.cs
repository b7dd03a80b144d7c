/*
 * Times the main thread while a window shows a still picture, then pictures copied from memory,
 * then the same clip through the video player. Run makes the clip with ffmpeg, decodes its first
 * pictures, and sends the three cases one after another through Loop, which paces frames in real
 * time and returns their durations. The still case is the baseline that Row subtracts from the
 * others. Each case hides its picture before the next begins, so the cases do not add up in one
 * window.
 */
using System.Diagnostics;
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.Bench;

/// <summary>
/// A 720p 30 fps H.264 clip, made by ffmpeg for the run, played by the video player in a window at
/// 60 frames a second, against the same pictures shown from memory (decoded beforehand, copied into
/// a texture of the same size each picture) and against the window showing a still picture. Prints
/// frames shown and dropped, and the main thread's time per frame (update, draw and texture upload);
/// the cost per picture is the time over the still picture's, shared out over the pictures shown.
/// </summary>
public static class VideoPlayback
{
    /// <summary>
    /// The clip has 6 * 30 = 180 pictures but only the first 30 are kept in memory, about 105 MiB;
    /// MemoryFeeder repeats them.
    /// </summary>
    const int W = 1280, H = 720, FPS = 30, SECONDS = 6, TICK_HZ = 60, MEMORY_FRAMES = 30;
    /// <summary>
    /// Four bytes per pixel, 3,686,400 in all; Decode reads and MemoryFeeder copies exactly this
    /// many for each picture.
    /// </summary>
    const int PICTURE_BYTES = W * H * 4;

    public static int Run()
    {
        Console.WriteLine();
        Console.WriteLine($"Video playback: {W}x{H} {FPS} fps H.264, {SECONDS} s, in a window stepped at {TICK_HZ} Hz");
        Console.WriteLine("load average at start: " + LoadAverage.Read());
        var dir = Path.Combine(Path.GetTempPath(), "lantern-videobench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var clip = Path.Combine(dir, "clip.mp4");
            Tool("ffmpeg", $"-v error -f lavfi -i testsrc2=size={W}x{H}:rate={FPS} -t {SECONDS} -c:v libx264 -pix_fmt yuv420p -y {clip}");
            var pictures = Decode(clip);

            Runtime.Reset();
            EngineLog.WriteToStandardOutput = false;
            RaylibBackend.InstallCpuServices();
            // Declared inside the try, so the window is closed before the finally block deletes
            // the clip's folder.
            using var window = RaylibWindow.Open(W, H);
            var canvas = new Node("Canvas", true).AddComponent<Canvas>();

            var still = Picture(canvas, new Texture2D(W, H, pictures[0], "still"));
            // A fixed 360 frames, as a still picture has no end of its own; the null means no stop
            // condition.
            var stillTimes = Loop(SECONDS * TICK_HZ, null);
            still.Node.SetActive(false);

            var memoryTexture = new Texture2D(W, H, null, "memory");
            var memory = Picture(canvas, memoryTexture);
            // The fields can be filled in after AddComponent because no frame is stepped before
            // Loop starts, so Update does not run without them.
            var feeder = memory.Node.AddComponent<MemoryFeeder>();
            feeder.texture = memoryTexture;
            feeder.pictures = pictures;
            feeder.total = SECONDS * FPS;
            var memoryTimes = Loop(int.MaxValue, () => feeder.elapsed >= SECONDS);
            memory.Node.SetActive(false);

            var player = new Node("Player").AddComponent<VideoPlayer>();
            player.source = VideoSource.Url;
            player.url = clip;
            player.renderMode = VideoRenderMode.CameraNearPlane;
            bool ended = false;
            int shown = 0, dropped = 0;
            // Copies the counts at the moment the clip reaches its end and raises the flag that
            // stops the loop below.
            player.loopPointReached = p => { ended = true; shown = p.framesShown; dropped = p.framesDropped; };
            player.Play();
            // Steps until the player is prepared before timing starts, which keeps the opening of
            // the clip out of the frame times.
            FrameLoop.StepUntil(() => player.isPrepared, 100_000, 1f / TICK_HZ);
            var videoTimes = Loop(int.MaxValue, () => ended);

            Console.WriteLine($"| {"case",-22} | {"frames",6} | {"pictures",8} | {"dropped",7} | {"ms/frame",8} | {"p95",6} | {"max",6} | {"ms/picture over still",21} |");
            Console.WriteLine($"|{new string('-', 24)}|{new string('-', 8)}|{new string('-', 10)}|{new string('-', 9)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 8)}|{new string('-', 23)}|");
            double baseline = Mean(stillTimes);
            Row("still picture", stillTimes, 0, 0, baseline);
            Row("from memory", memoryTimes, feeder.shown, feeder.dropped, baseline);
            Row("video player", videoTimes, shown, dropped, baseline);
            // Missing are the pictures counted neither as shown nor as dropped: 180 expected, 176
            // shown and 3 dropped would leave 1.
            Console.WriteLine($"pictures expected: {SECONDS * FPS}; video shown {shown}, dropped {dropped}, missing {SECONDS * FPS - shown - dropped}");
            Console.WriteLine("load average at end: " + LoadAverage.Read());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        return 0;
    }

    static void Row(string title, double[] times, int pictures, int dropped, double baseline)
    {
        // Sorts a copy, leaving the caller's array in frame order.
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // With 360 frames the 95th percentile is the sorted entry at index 342. An empty array
        // would fail here, so each case needs at least one frame.
        double mean = Mean(times), p95 = sorted[(int)(sorted.Length * 0.95)], max = sorted[^1];
        // Spreads the extra time over the pictures: a mean 1 ms above the baseline over 360 frames
        // with 180 pictures is 2.00 ms per picture. The still row has no pictures and stays blank,
        // which also avoids dividing by zero.
        string over = pictures == 0 ? "" : ((mean - baseline) * times.Length / pictures).ToString("F2");
        Console.WriteLine($"| {title,-22} | {times.Length,6} | {pictures,8} | {dropped,7} | {mean,8:F2} | {p95,6:F2} | {max,6:F2} | {over,21} |");
    }

    static double Mean(double[] times) => times.Length == 0 ? 0 : times.Average();

    /// <summary>Steps frames in real time at the tick rate until <paramref name="done"/>; returns each frame's main-thread milliseconds.</summary>
    static double[] Loop(int frames, Func<bool> done)
    {
        var times = new List<double>(SECONDS * TICK_HZ * 2);
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        // Deadlines count from the clock's start and not from the last frame, so one late frame
        // does not shift the rest: the frames after it skip their sleep until they have caught up.
        double next = 0;
        for (int i = 0; i < frames && (done is null || !done()); i++)
        {
            long now = clock.ElapsedTicks;
            long start = now;
            // Passes the real time since the previous step began, so playback keeps to the clock
            // even when frames run late; the first delta is close to zero.
            FrameLoop.Step((float)((now - last) / (double)Stopwatch.Frequency));
            last = now;
            // Taken before the sleep, so waiting for the next tick is not part of the frame's
            // cost.
            times.Add((clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency);
            next += 1.0 / TICK_HZ;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            // Stops a case whose end never comes: the limit is (6 + 30) * 60 = 2,160 frames.
            if (times.Count > (SECONDS + 30) * TICK_HZ) throw new TimeoutException("playback did not end");
        }
        return times.ToArray();
    }

    /// <summary>
    /// Anchors at opposite corners with a zero SizeDelta stretch the picture over the whole canvas,
    /// so each case covers the same area.
    /// </summary>
    static RawImage Picture(Canvas canvas, Texture2D texture)
    {
        var rt = Node.CreateUI("Picture " + texture.Name, canvas.Transform).RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var image = rt.Node.AddComponent<RawImage>();
        image.texture = texture;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>The clip's first pictures as RGBA, rows top first, as the player's decoder gives them.</summary>
    static byte[][] Decode(string clip)
    {
        var psi = new ProcessStartInfo("ffmpeg", $"-v error -i {clip} -frames:v {MEMORY_FRAMES} -f rawvideo -pix_fmt rgba -")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg could not be started");
        var pictures = new byte[MEMORY_FRAMES][];
        var stream = p.StandardOutput.BaseStream;
        for (int i = 0; i < MEMORY_FRAMES; i++)
        {
            pictures[i] = new byte[PICTURE_BYTES];
            // A pipe may deliver a picture in pieces; ReadExactly waits for the full count and
            // throws if the stream ends early. Reading comes before WaitForExit, as ffmpeg would
            // otherwise block on a full pipe and never exit.
            stream.ReadExactly(pictures[i]);
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed decoding the clip: exit code " + p.ExitCode);
        return pictures;
    }

    /// <summary>
    /// Blocks until the tool has finished and turns a non-zero exit code into an exception, so a
    /// broken clip is not measured.
    /// </summary>
    static void Tool(string file, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false })
            ?? throw new InvalidOperationException(file + " could not be started");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed: exit code " + p.ExitCode);
    }

    /// <summary>Shows the decoded pictures at their times, as the player does, with no decoder behind.</summary>
    sealed class MemoryFeeder : Behaviour
    {
        public Texture2D texture;
        public byte[][] pictures;
        public int total, shown, dropped;
        public double elapsed;
        /// <summary>
        /// Starts at -1 so that picture 0 counts as new on the first update and adds 0 - (-1) - 1 =
        /// 0 to the dropped count.
        /// </summary>
        int mIndex = -1;

        protected override void Update()
        {
            elapsed += Time.UnscaledDeltaTime;
            // The small addition keeps a product that rounds to just under a whole number from
            // falling back one picture. The index stops at the last one, 179.
            int due = Math.Min((int)Math.Floor(elapsed * FPS + 1e-6), total - 1);
            if (due == mIndex) return;
            // Counts the pictures skipped since the last update: going from 4 to 7 drops two, 5
            // and 6.
            dropped += due - mIndex - 1;
            mIndex = due;
            // Wraps round the pictures held in memory: with 30 of them, picture 95 shows number 5.
            // Apply must follow the copy for the new pixels to take effect in the texture.
            Buffer.BlockCopy(pictures[due % pictures.Length], 0, texture.Pixels, 0, PICTURE_BYTES);
            texture.Apply();
            shown++;
        }
    }
}
