/*
 * Checks how the player reports script and boot errors, by exit status, printed output and, for a
 * failing main, pixels. Game writes a small game folder, which a test passes either whole with
 * --source or as its Lua folder with --lua-dir. Shot runs the player in a window and returns a
 * colour reader along with the status and output; the headless tests call PlayerProcess directly.
 * The folders of a test lie under mDir, which Dispose removes after stopping the display.
 */
using Lantern.Engine.Raylib;

namespace Lantern.Window.Tests;

/// <summary>
/// Script errors on screen. A game whose main raises shows the error screen above everything in a
/// real window, and a run bounded by frames ends with status 1; a key closes the screen. Callback
/// errors show only when running from source.
/// </summary>
public class ErrorOverlayTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-error-overlay-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();

    const string BROKEN_MAIN = """
    local function build()
      local t = nil
      return t.missing
    end
    function main()
      build()
    end
    """;

    // the error comes from a tick, after main went well
    const string BROKEN_TICK = """
    function main()
      UpdateBeat:Add(function()
        if Lantern.Engine.Time.FrameCount == 30 then error("the tick broke") end
      end)
    end
    """;

    public void Dispose()
    {
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The random suffix gives every call a folder of its own, so one test can create two games
    /// without the second overwriting the first.
    /// </summary>
    string Game(string main)
    {
        var game = Path.Combine(mDir, "game" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(game + "/Lua");
        File.WriteAllText(game + "/Lua/main.lua", main);
        File.WriteAllText(game + "/AssetConfig.txt", "UI|1\n");
        return game;
    }

    (int exit, string output, Func<double, double, (int, int, int)> at) Shot(params string[] extra)
    {
        var file = Path.Combine(mDir, Guid.NewGuid().ToString("N") + ".png");
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, [.. new[] { "--frames", "60", "--device", "phone", "--screenshot", file,
            "--data", mDir + "/data", "--streaming", mDir + "/streaming" }, .. extra]);
        // The exit status is returned unchecked because a failing run is what some callers want;
        // the picture must exist even then.
        Assert.True(File.Exists(file), "no screenshot:\n" + output);
        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "shot", out int w, out int h);
        // The reader takes fractions of the picture's width and height, measured from the top
        // left, so callers need not know the size of the phone window. Both must stay below 1, as
        // 1 would land past the last column or row.
        return (exit, output, (fx, fy) =>
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        });
    }

    static void Near((int r, int g, int b) e, (int r, int g, int b) a) =>
        Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"expected about {e}, got {a}");

    [Fact]
    public void AMainThatRaisesShowsTheErrorScreenAndTheRunFails()
    {
        var (exit, output, at) = Shot("--lua-dir", Game(BROKEN_MAIN) + "/Lua");
        Assert.True(exit == 1, $"expected status 1, got {exit}:\n{output}");
        Assert.Contains("Script error on screen: LuaException: main.lua:3: attempt to index a nil value (local 't')", output);
        Assert.DoesNotContain("   at Lantern.", output); // the host's frames only at the verbose level
        Near((42, 12, 16), at(0.5, 0.6));   // the panel, above the loading screen and every layer
        Near((42, 12, 16), at(0.9, 0.95));

        // a key closes it and the game goes on underneath
        var (_, closedOutput, closed) = Shot("--lua-dir", Game(BROKEN_MAIN) + "/Lua", "--key", "Escape@40");
        // The key comes at frame 40 of 60, which leaves frames for the panel to disappear before
        // the picture is taken. The same point that showed the panel's colour above must now show
        // something else.
        Assert.Contains("Script error screen closed", closedOutput);
        Assert.NotEqual((42, 12, 16), closed(0.5, 0.6));
    }

    [Fact]
    public void ABootStepThatFailsFailsTheRunAndShows()
    {
        var game = Game("function main() print('main ran') end");
        // The setting element has no build attribute, so the boot fails on reading it and main is
        // never reached, which the absence of "main ran" confirms.
        File.WriteAllText(game + "/Setting.xml", "<settings><setting version=\"1.0.0\" server=\"http://127.0.0.1:1\" channel=\"dev\" appid=\"a.b\" /></settings>");
        var (exit, output) = PlayerProcess.Run(null, "--headless", "--frames", "30", "--source", game, "--data", mDir + "/data");
        Assert.True(exit == 1, $"expected status 1, got {exit}:\n{output}");
        Assert.Contains("Script error on screen: FormatException: Setting.xml: the \"setting\" element lacks the attribute \"build\"", output);
        Assert.DoesNotContain("main ran", output);
    }

    [Fact]
    public void ACallbackErrorShowsWhenRunningFromSourceOnly()
    {
        var game = Game(BROKEN_TICK);
        // The tick raises at frame 30, within the 40 frames of the run. Unlike an error in main,
        // it leaves the exit status at 0.
        var (exit, output) = PlayerProcess.Run(null, "--headless", "--frames", "40", "--source", game, "--data", mDir + "/data");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Script error on screen: main.lua:3: the tick broke", output);

        // The same script started through --lua-dir still prints the error but opens no error
        // screen. A second data folder keeps the first run's files out of this one.
        var (devExit, devOutput) = PlayerProcess.Run(null, "--headless", "--frames", "40", "--lua-dir", game + "/Lua", "--data", mDir + "/data2", "--streaming", mDir + "/streaming");
        Assert.Equal(0, devExit);
        Assert.Contains("main.lua:3: the tick broke", devOutput);
        Assert.DoesNotContain("Script error on screen", devOutput);
    }
}
