namespace Lantern.Window.Tests;

/// <summary>
/// The demo end to end in a real window: bundled, served on 127.0.0.1, downloaded by the hot update
/// on a fresh data folder, then its login screen drawn. Colours are read back at known places.
/// </summary>
public class DemoScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public DemoScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheFirstRunDownloadsTheDemoAndShowsItsScreen()
    {
        var file = mDemo.Dir + "/demo.png";
        var (exit, output) = mDemo.Run(file);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Update file: ", output);
        Assert.Contains("Lantern demo: 3000 items", output);
        var (pixels, w, h) = DemoGame.Read(file);
        (int, int, int) At(double fx, double fy)
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        static void Near((int r, int g, int b) e, (int r, int g, int b) a) =>
            Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"expected about {e}, got {a}");

        Near((33, 30, 68), At(0.5, 0.05));       // the loading screen has faded away: the login's night sky
        Near((52, 120, 220), At(0.3, 0.594));    // the Log in button
        Near((24, 26, 44), At(0.1, 0.594));      // beside it
    }
}
