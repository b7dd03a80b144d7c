/*
 * Measures memory in two ways: inside this process for image nodes, and from outside for the demo
 * player, which runs as a child process. Run calls PerImageNode for two node counts, where forced
 * collections before and after the work give the heap's growth, then calls Demo. Demo bundles the
 * demo into a temporary folder, serves it from a local content server and starts the player
 * several times through RunDemo. RunDemo samples the child's /proc status file while it runs, so
 * the resident figures depend on Linux. The runs share one data folder, which is why the first
 * must finish before a measured one starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Tools;

namespace Lantern.Bench;

/// <summary>
/// Memory: the managed bytes one image node costs (10,000 and 100,000 of them under a canvas,
/// headless, meshes built), and the demo as a player runs it headless from the content server:
/// its resident memory once main has run, its peak, and the bytes its frame thread allocates in
/// each frame of the lobby (its strip of lanterns moves every frame).
/// </summary>
public static class MemoryFootprint
{
    /// <summary>
    /// At the 60 fps that RunDemo asks for, 600 frames last about ten seconds, well past the one
    /// second after main at which resident memory is sampled.
    /// </summary>
    const int DEMO_FRAMES = 600;

    public static int Run()
    {
        Console.WriteLine();
        Console.WriteLine("Memory footprint");
        Console.WriteLine("load average at start: " + LoadAverage.Read());
        foreach (int count in new[] { 10_000, 100_000 })
        {
            var (made, drawn) = PerImageNode(count);
            Console.WriteLine($"image nodes: {count,7:N0}: {made,7:N0} B managed per node made, {drawn,7:N0} B once drawn (meshes and draw list built)");
        }
        Demo();
        Console.WriteLine("load average at end: " + LoadAverage.Read());
        return 0;
    }

    // The heap's growth per node after the nodes are made and stepped, and after the draw list is built too.
    static (double made, double drawn) PerImageNode(int count)
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        var px = new byte[16 * 16 * 4];
        var sprite = Sprite.Create(new Texture2D(16, 16, px, "sprite"));
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        // Steps the empty canvas first, so that what it and the sprite allocate falls before the
        // baseline and is not charged to the nodes.
        FrameLoop.StepFrames(3);
        // Passing true forces a collection before the reading, so garbage waiting to be collected
        // does not count as memory held.
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < count; i++)
        {
            var n = Node.CreateUI("I", canvas.Transform);
            n.RectTransform.SizeDelta = new Vector2(16, 16);
            // Lays the nodes out in 40 columns and 70 rows, 18 units apart, and starts over after
            // 2,800: node 2,805 gets column 5 and row 70 % 70 = 0, the same place as node 5.
            n.RectTransform.AnchoredPosition = new Vector2(i % 40 * 18, i / 40 % 70 * 18);
            n.AddComponent<Image>().sprite = sprite;
        }
        FrameLoop.StepFrames(3);
        long made = GC.GetTotalMemory(true);
        DrawListBuilder.Build(); // the frame loop alone builds no mesh: the draw list does
        long drawn = GC.GetTotalMemory(true);
        // Keeps the canvas reachable up to the last reading; without it the runtime may treat the
        // local as dead once the loop has ended.
        GC.KeepAlive(canvas);
        Runtime.Reset();
        // Both figures are taken from the same baseline, so the second includes the first: the
        // cost of meshes and draw list alone is their difference.
        return ((made - before) / (double)count, (drawn - before) / (double)count);
    }

    /// <summary>
    /// Sets up bundle, server and settings in that order, then does a warming run and the measured
    /// ones. A run that fails throws out of here, and the finally blocks still stop the server and
    /// remove the folder.
    /// </summary>
    static void Demo()
    {
        // The GUID gives each call a folder of its own, so no cache left by an earlier benchmark
        // can turn the first run into a second start.
        var work = Path.Combine(Path.GetTempPath(), "lantern-bench-memory-" + Guid.NewGuid().ToString("N"));
        try
        {
            Bundler.Run(new BundlerOptions { Source = Path.Combine(RepoRoot(), "demo"), Output = work + "/served" });
            var server = new ContentServer(new ContentServerOptions { Root = work + "/served", Version = "1.0.0" });
            server.StartAsync().GetAwaiter().GetResult();
            try
            {
                // Written after the server has started because the settings carry its BaseUrl; the
                // version matches the one given to the server.
                Directory.CreateDirectory(work + "/streaming/ab");
                File.WriteAllText(work + "/streaming/Setting.xml",
                    $"<settings><setting version=\"1.0.0\" server=\"{server.BaseUrl}\" channel=\"bench\" build=\"1\" appid=\"com.lantern.bench\" /></settings>");
                // The first run downloads; the measured runs start from the filled cache, as a player's second start does.
                RunDemo(work, 120, true, null, out _, out _);
                RunDemo(work, DEMO_FRAMES, true, null, out long afterMain, out long peak);
                Console.WriteLine($"demo, headless, second start: resident {afterMain / 1048576.0:F0} MiB one second after main, peak {peak / 1048576.0:F0} MiB");
                // With a display, the allocation figures come from a run in a window, whose memory
                // is printed too; without one, a further headless run records them. Either way the
                // headless memory figures above come from a run without the recording.
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                {
                    RunDemo(work, DEMO_FRAMES, false, work + "/allocations.txt", out afterMain, out peak);
                    Console.WriteLine($"demo, window, second start: resident {afterMain / 1048576.0:F0} MiB one second after main, peak {peak / 1048576.0:F0} MiB");
                }
                else RunDemo(work, DEMO_FRAMES, true, work + "/allocations.txt", out _, out _);
                // The file holds one whole number per line, the bytes of one frame; blank lines
                // are skipped, and anything else makes the parse throw.
                var bytes = File.ReadAllLines(work + "/allocations.txt").Where(l => l.Length > 0)
                    .Select(l => long.Parse(l, CultureInfo.InvariantCulture)).ToArray();
                // Drops the first half as start-up: of 600 lines the last 300 stay. The sort comes
                // after this cut, since it destroys the frame order, and it puts the median at
                // index 150 and the maximum at the end.
                var steady = bytes[(bytes.Length / 2)..];
                Array.Sort(steady);
                Console.WriteLine($"demo lobby, frame thread: {steady.Average():F0} B/frame on average over the last {steady.Length} frames " +
                    $"(median {steady[steady.Length / 2]}, max {steady[^1]})");
            }
            finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally { try { Directory.Delete(work, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Starts the player, polls it until it exits and throws on a non-zero exit status.
    /// residentAfterMain stays 0 if the player ends before a sample one second after its main line.
    /// </summary>
    static void RunDemo(string work, int frames, bool headless, string allocations, out long residentAfterMain, out long peak)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "lantern-player.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        if (headless) info.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps", "60",
                     "--streaming", work + "/streaming", "--data", work + "/data", "--language", "en_US" })
            info.ArgumentList.Add(a);
        if (allocations != null) { info.ArgumentList.Add("--frame-allocations"); info.ArgumentList.Add(allocations); }
        // the lobby, logged in: its lanterns drift every frame
        info.Environment["LANTERN_DEMO_VIEW"] = "lobby";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the player did not start");
        // Zero means that the line has not been seen. The output callback writes this on another
        // thread while the loop below reads it, hence the Interlocked calls.
        long mainAt = 0;
        // The exchange succeeds only while the value is 0, so the first matching line sets the
        // time and later ones leave it alone. Data is null when the stream ends.
        p.OutputDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Lantern demo: ")) Interlocked.CompareExchange(ref mainAt, Stopwatch.GetTimestamp(), 0); };
        // Discards the error output but must stay: with the stream redirected and nobody reading,
        // a full pipe would block the player.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        residentAfterMain = 0;
        peak = 0;
        // The wait doubles as the sampling interval: it returns false after 50 ms while the player
        // is running and true once it has exited.
        while (!p.WaitForExit(50))
        {
            // VmHWM is the kernel's own high-water mark, so a spike between two polls still shows
            // in the next reading.
            long rss = Resident(p.Id, "VmRSS:"), hwm = Resident(p.Id, "VmHWM:");
            peak = Math.Max(peak, hwm);
            long at = Interlocked.Read(ref mainAt);
            // Takes the first sample at least one second after the main line, usually within some
            // 50 ms of it. A reading of 0 leaves the condition open, and the next poll tries
            // again.
            if (residentAfterMain == 0 && at != 0 && Stopwatch.GetElapsedTime(at).TotalSeconds >= 1) residentAfterMain = rss;
        }
        if (p.ExitCode != 0) throw new InvalidOperationException("the demo run failed with exit status " + p.ExitCode);
    }

    // Bytes from /proc/PID/status; 0 once the process is gone.
    static long Resident(int pid, string field)
    {
        try
        {
            // Takes the number between the field name and the unit: "VmRSS:   52340 kB" gives
            // 52340, times 1024 is 53,596,160 bytes.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        // Also reached when the file has no such field, as for a process that has exited but is
        // not yet reaped.
        return 0;
    }

    /// <summary>
    /// Climbs from the output folder until a folder holds Lantern.sln, so the benchmark can start
    /// from any working directory; Parent is null above the root, which ends the loop.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lantern.sln above " + AppContext.BaseDirectory);
    }
}
