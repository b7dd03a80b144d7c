/*
 * Handles the `bench love` command from its options to a printed table. Run looks up the love
 * program and the games first, so a missing one raises before there is a work directory to clean
 * up. For each case Alternate runs the two GameSide objects in turn, and Row reduces the two
 * arrays of per-round values to one table line through Median. Both sides write their frame times
 * to the same paths in the work directory, so the runs have to stay one after another.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lantern.Bench.Love;

/// <summary>
/// Lantern side by side with LÖVE 11.4 (LuaJIT) on the same display: start-up to the first line of
/// main.lua, then N sprites of one 16 x 16 texture, static and moved from Lua every frame, in a
/// 720 x 1280 window without vsync or frame cap. The two programs run in alternating rounds
/// (Lantern, LÖVE, Lantern, LÖVE …); each round's ratio is Lantern's time ÷ LÖVE's, so above 1
/// means Lantern is slower. Prints the median and range of each side and of the ratio.
/// </summary>
public static class LoveComparison
{
    static readonly int[] COUNTS = { 500, 2_000, 10_000, 50_000 };
    /// <summary>
    /// The two MEASURED bounds limit the frames whose median counts. With 2 s of measurement the
    /// lower one takes effect when frames are slower than about 33 ms, the upper one when they are
    /// faster than about 0.67 ms.
    /// </summary>
    const int DEFAULT_ROUNDS = 5, MIN_MEASURED = 60, MAX_MEASURED = 3000;
    // seconds of frames before the measured ones (JIT, boot screen, caches) and of measured frames
    const double WARM_SECONDS = 2.0, MEASURE_SECONDS = 2.0;

    public static int Run(string[] args)
    {
        int rounds = DEFAULT_ROUNDS;
        int[] counts = COUNTS;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read as an option on the next
            // pass. When nothing follows, the index has not moved yet and the message still names
            // the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--rounds":
                    var r = Value();
                    // NumberStyles.None lets only digits through, so a sign, a space or a number
                    // too large for an int ends in the same message as zero.
                    if (!int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)
                        throw new ArgumentException($"--rounds takes a positive number, not \"{r}\"");
                    break;
                case "--sprites":
                    var s = Value();
                    // One bad entry refuses the whole list, including the empty one in
                    // "500,,2000". ToArray forces the parsing here, before a game is started;
                    // order and duplicates are kept.
                    counts = s.Split(',').Select(x => int.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
                        ? n : throw new ArgumentException($"--sprites takes counts separated by commas, not \"{s}\"")).ToArray();
                    break;
                default: throw new ArgumentException($"unknown option for bench love: \"{args[i]}\" (--rounds N, --sprites N,N,...)");
            }
        }

        string love = FindLove();
        var games = Path.Combine(AppContext.BaseDirectory, "games", "sprites");
        if (!Directory.Exists(games)) throw new DirectoryNotFoundException("the bench games are not beside the bench: " + games);
        var work = Path.Combine(Path.GetTempPath(), "lantern-bench-love-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            // The player's data directory lies inside the work directory, so it is removed
            // together with the frame files.
            var lantern = GameSide.Lantern(games, Path.Combine(work, "data"));
            var theirs = GameSide.Love(games, love);
            Console.WriteLine();
            Console.WriteLine($"Lantern vs {LoveVersion(love)}: 720x1280 window on DISPLAY {Environment.GetEnvironmentVariable("DISPLAY")}, no vsync, no frame cap, {rounds} alternating rounds per case");
            Console.WriteLine("load average at start: " + LoadAverage.Read());
            Console.WriteLine($"| {"case",-40} | {"Lantern",-22} | {"LÖVE",-22} | {"Lantern ÷ LÖVE",-20} | {"frames",-32} |");
            Console.WriteLine($"|{new string('-', 42)}|{new string('-', 24)}|{new string('-', 24)}|{new string('-', 22)}|{new string('-', 34)}|");

            // one discarded start of each first, so both start with the files in the page cache
            lantern.StartUp();
            theirs.StartUp();
            var (ours, other) = Alternate(rounds, () => lantern.StartUp(), () => theirs.StartUp());
            Row("start-up to line 1 of main.lua, ms", ours, other, "F0", "");

            foreach (int count in counts)
                foreach (bool moving in new[] { false, true })
                {
                    // a discarded probe of each side sizes the runs: enough frames for the warm-up
                    // and the measurement at the faster side's rate
                    int probe = Math.Clamp(1_000_000 / count, 30, 1000);
                    var timeout = TimeSpan.FromSeconds(120);
                    // Only the second half of each probe counts, which leaves out the slow first
                    // frames. For 50,000 sprites 1,000,000 / count is 20, raised to 30 frames, and
                    // the median is taken from index 15 on. Both probes can share one file because
                    // FrameTimes deletes it before each run.
                    double t = Math.Min(
                        Median(lantern.FrameTimes(count, moving, probe, Path.Combine(work, "probe.txt"), timeout)[(probe / 2)..]),
                        Median(theirs.FrameTimes(count, moving, probe, Path.Combine(work, "probe.txt"), timeout)[(probe / 2)..]));
                    // With t = 4 ms this gives 500 measured frames, and the next line adds 500 for
                    // the warm-up, 1,000 in all. Both sides run the same number of frames, so the
                    // slower side simply takes longer than the planned seconds.
                    int measured = (int)Math.Clamp(Math.Ceiling(MEASURE_SECONDS * 1000 / t), MIN_MEASURED, MAX_MEASURED);
                    int frames = (int)Math.Ceiling(WARM_SECONDS * 1000 / t) + measured;
                    // Ten times the run's length at the faster side's rate, and at least 120 s:
                    // 1,000 frames of 4 ms are 4 s, so the limit stays at 120 s. A side slower
                    // than that ends the whole comparison with an exception.
                    timeout = TimeSpan.FromSeconds(Math.Max(120, 10 * frames * t / 1000));
                    // Holds the shortest warm-up in seconds over both sides and all rounds of this
                    // case, which is why the row prints it after "≥". It starts at the maximum so
                    // that the first run replaces it.
                    double warmest = double.MaxValue;
                    double Side(GameSide side)
                    {
                        var times = side.FrameTimes(count, moving, frames, Path.Combine(work, "times.txt"), timeout);
                        // Both slices count from the end, because FrameTimes accepts one duration
                        // fewer than the frames asked for. With 999 entries for 1,000 frames the
                        // warm-up part shrinks to 499 and the measured part keeps its 500.
                        warmest = Math.Min(warmest, times[..^measured].Sum() / 1000);
                        return Median(times[^measured..]);
                    }
                    (ours, other) = Alternate(rounds, () => Side(lantern), () => Side(theirs));
                    Row($"{count:N0} sprites, {(moving ? "moved by Lua" : "static")}, ms/frame", ours, other, "F2",
                        $"last {measured} of {frames}, ≥{warmest:F1} s warm");
                }
            Console.WriteLine("load average at end: " + LoadAverage.Read());
            Console.WriteLine("Each side's value is the median over its rounds of the run's median frame (start-up: of the time); ranges are min–max over rounds.");
            return 0;
        }
        finally
        {
            // An IOException from the deletion would take the place of an exception already on its
            // way out, so it is dropped and the directory may stay behind.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Taking turns lets a change in the machine's load fall on both sides alike. Entries with the
    /// same index come from neighbouring runs, which is what allows Row to divide them pair by
    /// pair.
    /// </summary>
    static (double[] ours, double[] theirs) Alternate(int rounds, Func<double> ours, Func<double> theirs)
    {
        var a = new double[rounds];
        var b = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            a[r] = ours();
            b[r] = theirs();
        }
        return (a, b);
    }

    static void Row(string title, double[] ours, double[] theirs, string format, string note)
    {
        // The ratio is formed per round and its median taken afterwards, so it can differ from the
        // quotient of the two medians shown beside it. Times of 2, 4, 9 against 1, 4, 3 give
        // ratios 2, 1, 3 and a median of 2, while the medians 4 and 3 would give 1.33.
        var ratios = ours.Zip(theirs, (x, y) => x / y).ToArray();
        string Span(double[] v, string f, string unit = "") => $"{Median(v).ToString(f)}{unit} ({v.Min().ToString(f)}–{v.Max().ToString(f)})";
        Console.WriteLine($"| {title,-40} | {Span(ours, format),-22} | {Span(theirs, format),-22} | {Span(ratios, "F2", "×"),-20} | {note,-32} |");
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its order. An even count averages the two middle
    /// values: 1, 2, 4, 9 gives 3. An empty array raises, as it has no middle.
    /// </summary>
    internal static double Median(double[] values)
    {
        if (values.Length == 0) throw new ArgumentException("no values");
        var v = (double[])values.Clone();
        Array.Sort(v);
        int n = v.Length;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }

    static string FindLove()
    {
        // The first match in PATH order wins, and /usr/games is tried last, so the program is
        // found there even when PATH leaves that directory out.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/games"))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "love");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("LÖVE (the program \"love\") is not installed: `./lantern bench love` installs Debian's package");
    }

    /// <summary>
    /// Supplies the name in the heading from what the program prints on standard output, or plain
    /// "LÖVE" when that is blank.
    /// </summary>
    static string LoveVersion(string love)
    {
        var info = new ProcessStartInfo(love, "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(info) ?? throw new InvalidOperationException("love did not start");
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text.Length > 0 ? text : "LÖVE";
    }
}
