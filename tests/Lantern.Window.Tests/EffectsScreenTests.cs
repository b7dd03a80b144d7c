namespace Lantern.Window.Tests;

/// <summary>The demo's effects screen in a real window, opened at start, with its tutorial overlay over the burst button.</summary>
public class EffectsScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public EffectsScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheEffectsScreenShowsItsWidgetsUnderTheTutorialHighlight()
    {
        var file = mDemo.Dir + "/effects.png";
        var (exit, output) = mDemo.RunScreen("effects", file, 420);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("Shader failed", output);
        Assert.DoesNotContain("Hollow mask material not found", output);
        var (pixels, w, h) = DemoGame.Read(file);
        (int r, int g, int b) At(double fx, double fy)
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        var burst = At(0.42, 0.66);   // the highlighted button, seen through the hole
        Assert.True(Math.Abs(burst.r - 52) <= 12 && Math.Abs(burst.g - 120) <= 12 && Math.Abs(burst.b - 220) <= 12, $"the hole shows {burst}");
        var wave = At(0.30, 0.387);   // another button, under the overlay
        Assert.True(wave.b < 90, $"the overlay leaves {wave}");
        var circle = At(0.25, 0.865); // a locked shop item: grey, darkened
        Assert.True(Math.Abs(circle.r - circle.g) <= 3 && Math.Abs(circle.g - circle.b) <= 3 && circle.r > 15, $"the greyed item is {circle}");
        var diamond = At(0.79, 0.87); // the white-listed item keeps its colour
        Assert.True(diamond.b > diamond.g + 8 && diamond.r > diamond.g + 4, $"the free item is {diamond}");
    }
}
