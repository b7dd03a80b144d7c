namespace Lantern.Window.Tests;

/// <summary>The demo's lists screen in a real window: every list and pager filled by its script.</summary>
public class ListsScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public ListsScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheListsScreenShowsItsListGridPagerCarouselAndNavigationPages()
    {
        var file = mDemo.Dir + "/lists.png";
        var (exit, output) = mDemo.RunScreen("lists", file);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("rror", output);
        var (pixels, w, h) = DemoGame.Read(file);
        (int, int, int) At(double fx, double fy)
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        static void Near((int r, int g, int b) e, (int r, int g, int b) a) =>
            Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"expected about {e}, got {a}");

        // places in the 720 × 1280 design, as fractions of the screen
        Near((46, 58, 85), At(40 / 720.0, 140 / 1280.0));     // a row of the long list, beside its label
        Near((62, 124, 177), At(388 / 720.0, 144 / 1280.0));  // grid cell 1
        Near((129, 164, 205), At(494 / 720.0, 144 / 1280.0)); // grid cell 2
        Near((219, 161, 89), At(600 / 720.0, 144 / 1280.0));  // grid cell 3
        Near((62, 124, 177), At(60 / 720.0, 672 / 1280.0));   // the pager's first page
        Near((255, 255, 255), At(318 / 720.0, 818 / 1280.0)); // the first dot, lit
        Near((90, 98, 117), At(346 / 720.0, 818 / 1280.0));   // the second dot, dim
        Near((62, 124, 177), At(280 / 720.0, 900 / 1280.0));  // the carousel's first card, in focus
        Near((42, 157, 143), At(60 / 720.0, 1100 / 1280.0));  // the first navigation page
    }
}
