namespace Lantern.Window.Tests;

/// <summary>
/// The demo's script errors screen, played from a copy of the demo's sources in a real window: a
/// scripted click on its button raises in the listener, and the error screen with the traceback is
/// in the screenshot.
/// </summary>
public class DemoErrorsScreenTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-demo-errors-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();

    public DemoErrorsScreenTests() => SourceGame.CopyDemo(mDir + "/game");

    public void Dispose()
    {
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheRaiseButtonShowsTheErrorScreenOverTheDemo()
    {
        var shot = mDir + "/errors.png";
        // the phone preset's screen is 1080x1920: the button is at its centre, a little below the middle
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, new Dictionary<string, string> { ["LANTERN_DEMO_SCREEN"] = "errors" },
            "--frames", "200", "--device", "phone", "--screenshot", shot, "--source", mDir + "/game", "--data", mDir + "/data",
            "--language", "en_US", "--click", "540,1043@150");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Script error on screen: LuaException: game/screens/errors.lua:9: attempt to index a nil value (field 'items')", output);
        var (pixels, w, h) = DemoGame.Read(shot);
        (int, int, int) At(double fx, double fy)
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        foreach (var (fx, fy) in new[] { (0.5, 0.45), (0.1, 0.9), (0.9, 0.75) })
        {
            var (r, g, b) = At(fx, fy);
            Assert.True(Math.Abs(r - 42) <= 14 && Math.Abs(g - 12) <= 14 && Math.Abs(b - 16) <= 14, $"no error screen at ({fx}, {fy}): {(r, g, b)}");
        }
    }
}

/// <summary>
/// The same screen in a release run (the demo bundled, served and downloaded): the error is logged,
/// and shown on screen only when --show-errors asks for it.
/// </summary>
public class DemoErrorsReleaseTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public DemoErrorsReleaseTests(DemoGame demo) => mDemo = demo;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReleaseRunShowsTheErrorOnlyWhenAsked(bool showErrors)
    {
        var shot = Path.Combine(mDemo.Dir, $"release-{showErrors}.png");
        var extra = new List<string> { "--device", "phone", "--click", "540,1043@420" };
        if (showErrors) extra.Add("--show-errors");
        var (exit, output) = mDemo.RunScreen("errors", shot, 480, extra.ToArray());
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("game/screens/errors.lua:9: attempt to index a nil value (field 'items')", output);
        Assert.Equal(showErrors, output.Contains("Script error on screen: "));
    }
}
