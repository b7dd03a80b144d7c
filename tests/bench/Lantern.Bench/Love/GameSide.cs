using System.Globalization;

namespace Lantern.Bench.Love;

/// <summary>
/// How one side of the comparison runs the sprite game: the Lantern player in development mode on
/// games/sprites/lantern, or LÖVE on games/sprites/love. Both take the scene from BENCH_SPRITES and
/// BENCH_MOVE, run a given number of uncapped frames and write each frame's duration to a file.
/// </summary>
public sealed class GameSide
{
    public const string FIRST_LINE = "sprites: first line of main.lua";

    readonly string mProgram;
    readonly Func<int, string, string[]> mArguments;

    public string Name { get; }

    GameSide(string name, string program, Func<int, string, string[]> arguments)
    {
        Name = name;
        mProgram = program;
        mArguments = arguments;
    }

    /// <summary>The player built beside the bench, run the way `./lantern player` runs it.</summary>
    public static GameSide Lantern(string games, string dataDir)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "lantern-player.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("lantern-player.dll is not beside the bench: " + dll);
        var game = Path.Combine(games, "lantern");
        return new GameSide("Lantern", DotnetHost(), (frames, times) =>
        {
            var args = new List<string> { dll, "--lua-dir", game, "--data", dataDir, "--fps", "0" };
            if (frames > 0) args.AddRange(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture) });
            if (times != null) args.AddRange(new[] { "--frame-times", times });
            return args.ToArray();
        });
    }

    public static GameSide Love(string games, string program)
    {
        var game = Path.Combine(games, "love");
        return new GameSide("LÖVE", program, (frames, times) =>
        {
            var args = new List<string> { game };
            if (frames > 0) args.AddRange(new[] { "--frames", frames.ToString(CultureInfo.InvariantCulture) });
            if (times != null) args.AddRange(new[] { "--frame-times", times });
            return args.ToArray();
        });
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    static Dictionary<string, string> Scene(int sprites, bool moving) => new()
    {
        ["BENCH_SPRITES"] = sprites.ToString(CultureInfo.InvariantCulture),
        ["BENCH_MOVE"] = moving ? "1" : "0",
    };

    /// <summary>Milliseconds from the spawn to the first line of main.lua; the process is then ended.</summary>
    public double StartUp()
    {
        using var p = GameProcess.Start(Name, mProgram, mArguments(0, null), Scene(0, false), FIRST_LINE);
        double ms = p.WaitForMarker(TimeSpan.FromSeconds(60));
        p.Kill();
        return ms;
    }

    /// <summary>Runs <paramref name="frames"/> frames of the sprite scene; the duration of each in ms.</summary>
    public double[] FrameTimes(int sprites, bool moving, int frames, string file, TimeSpan timeout)
    {
        if (File.Exists(file)) File.Delete(file);
        using (var p = GameProcess.Start(Name, mProgram, mArguments(frames, file), Scene(sprites, moving), null))
            p.WaitForExit(timeout);
        if (!File.Exists(file)) throw new InvalidOperationException(Name + " wrote no frame times to " + file);
        var times = File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        if (times.Length < frames - 1) throw new InvalidOperationException($"{Name} wrote {times.Length} frame times for {frames} frames");
        return times;
    }
}
