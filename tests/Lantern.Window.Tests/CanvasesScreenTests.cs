namespace Lantern.Window.Tests;

/// <summary>The demo's canvases screen in a real window: the grid of tiles, its fading row and its caption.</summary>
public class CanvasesScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public CanvasesScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheCanvasesScreenDrawsItsGrid()
    {
        var file = mDemo.Dir + "/canvases.png";
        var (exit, output) = mDemo.RunScreen("canvases", file, 200);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("Error", output);
        var (pixels, w, h) = DemoGame.Read(file);
        // a point of the 720 × 1280 layout, from the top, in the window's pixels
        (int, int, int) At(double x, double yFromTop)
        {
            int i = ((int)(yFromTop * h / 1280) * w + (int)(x * w / 720)) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        static void Near((int r, int g, int b) e, (int r, int g, int b) a) =>
            Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"expected about {e}, got {a}");

        Near((20, 22, 30), At(360, 1250));    // the host's background below the caption
        Near((147, 89, 134), At(73, 1027));   // a tile of the grid's 26th row, second column (the moving tile is far above)
        Near((20, 22, 30), At(54, 1027));     // the gap between two tiles
        Near((20, 22, 30), At(360, 140));     // above the grid
    }
}
