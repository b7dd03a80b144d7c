/*
 * Runs the player headless for a few frames and checks the options that set its pace and report
 * its timing. The constructor writes a script that prints the frame rate in force after several
 * updates, when the host has already set its own. RunPlayer returns the exit code and the output
 * with plain line feeds, which the tests search or parse. Options that must be refused are given
 * to PlayerOptions.Parse directly, without a process.
 */
using System.Diagnostics;
using System.Globalization;
using Lantern.Player;

namespace Lantern.Boot.Tests;

/// <summary>The player's --fps, --frame-times and --trace-startup options, on a headless run of a development-mode game.</summary>
public sealed class PlayerPacingTests : IDisposable
{
    /// <summary>
    /// Shared by the generated script and the assertion, so the two cannot drift apart.
    /// </summary>
    const string RATE_LINE = "frame rate in frame 6: ";
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-pacing-" + Guid.NewGuid().ToString("N"));

    public PlayerPacingTests()
    {
        Directory.CreateDirectory(Path.Combine(mRoot, "lua"));
        // the rate the frame loop paces to, once the host has started and set its own
        File.WriteAllText(Path.Combine(mRoot, "lua", "main.lua"), $@"
function main()
    local n = 0
    UpdateBeat:Add(function()
        n = n + 1
        if n == 5 then print(""{RATE_LINE}"" .. Lantern.Engine.Application.TargetFrameRate) end
    end)
end");
    }

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new string[0], "60")]
    [InlineData(new[] { "--fps", "20" }, "20")]
    [InlineData(new[] { "--fps", "0" }, "-1")]
    public void FpsOverridesTheRateTheHostSetsAndZeroRunsUncapped(string[] fps, string rate)
    {
        // Eight frames leave enough updates for the script's counter to reach 5, where it prints
        // the rate.
        var (status, output) = RunPlayer(fps.Concat(new[] { "--frames", "8" }));
        Assert.True(status == 0, output);
        // The line feed pins the end of the number, so a rate of 200 would not pass for 20. Zero
        // on the command line appears as -1, the engine's value for no limit.
        Assert.Contains(RATE_LINE + rate + "\n", output);
    }

    [Fact]
    public void FrameTimesAndAllocationsWriteOneLinePerFrame()
    {
        // The test does not create the folder "out", so the player has to do it before writing.
        var file = Path.Combine(mRoot, "out", "times.txt");
        var bytesFile = Path.Combine(mRoot, "out", "bytes.txt");
        var (status, output) = RunPlayer(new[] { "--frames", "10", "--fps", "20", "--frame-times", file, "--frame-allocations", bytesFile });
        Assert.True(status == 0, output);
        var times = File.ReadAllLines(file).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        // At 20 frames a second a frame lasts 1000 / 20 = 50 ms, and 49.9 leaves a little for
        // rounding. The first three frames are left out because the option may not hold yet.
        Assert.Equal(10, times.Length);
        // paced at 20 per second: once the option holds, no frame is shorter than 50 ms
        Assert.All(times[3..], ms => Assert.True(ms >= 49.9, string.Join(" ", times)));
        var bytes = File.ReadAllLines(bytesFile).Select(l => long.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(10, bytes.Length);
        Assert.All(bytes, b => Assert.True(b >= 0));
    }

    [Fact]
    public void TraceStartupPrintsTheBootStepsInOrderWithTheirTimes()
    {
        var (status, output) = RunPlayer(new[] { "--frames", "3", "--trace-startup" });
        Assert.True(status == 0, output);
        // Group 1 is the time since the start and group 3 the step's name. Group 2, the time since
        // the previous step, has to be there but is not used.
        var steps = output.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^Startup: +(\d+\.\d) ms \(\+(\d+\.\d) ms\) (.+)$"))
            .Where(m => m.Success)
            .Select(m => (At: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Name: m.Groups[3].Value))
            .ToList();
        var names = steps.Select(s => s.Name).ToList();
        string[] expected = { "runtime started, options read", "first scene loaded", "boot: Lua state built", "boot: scripts started (main.lua and main)", "frame 1 drawn" };
        Assert.All(expected, e => Assert.Contains(e, names));
        // Other steps may be traced in between and are filtered out. What remains must match in
        // order, and a listed step that appeared twice would fail.
        Assert.Equal(expected, names.Where(expected.Contains));
        // The times equal their own sorted copy only if they never go down; equal times are
        // allowed.
        Assert.Equal(steps.Select(s => s.At).Order(), steps.Select(s => s.At));

        // The same kind of run without the option shows that the trace is off by default.
        var (_, quiet) = RunPlayer(new[] { "--frames", "3" });
        Assert.DoesNotContain("Startup:", quiet);
    }

    [Theory]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "fast")]
    [InlineData("--fps", null)]
    [InlineData("--frame-times", null)]
    [InlineData("--frame-allocations", null)]
    public void ABadPacingOptionIsRefusedNamingIt(string option, string value)
    {
        // Null stands for an option at the end of the line with no value after it, which is
        // another case than a value that cannot be used.
        var args = value == null ? new[] { option } : new[] { option, value };
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(args));
        Assert.Contains(option, error.Message);
    }

    (int status, string output) RunPlayer(IEnumerable<string> extra)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { PlayerProcess.PlayerDll, "--headless", "--lua-dir", Path.Combine(mRoot, "lua"), "--data", Path.Combine(mRoot, "data") }.Concat(extra))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading stderr in the background keeps its pipe from filling up and blocking the player
        // while stdout is read to the end.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the player did not finish:\n" + output); }
        // Line ends are made equal only in stdout, where the tests look for whole lines; stderr is
        // added behind it unchanged.
        return (p.ExitCode, output.Replace("\r\n", "\n") + error.Result);
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
