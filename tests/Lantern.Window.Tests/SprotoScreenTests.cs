namespace Lantern.Window.Tests;

/// <summary>The demo's sproto screen: the address book through sproto.core with the shipped schema binary, drawn in a window.</summary>
public class SprotoScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public SprotoScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheScreenShowsTheRoundTrip()
    {
        var file = mDemo.Dir + "/sproto.png";
        var (exit, output) = mDemo.RunScreen("sproto", file);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("sproto screen: Message: ", output);
        Assert.DoesNotContain("LuaException", output);
        var (pixels, w, h) = DemoGame.Read(file);
        // the text's first lines: light glyphs on the host's dark background, left of the middle
        int light = 0;
        for (int y = (int)(h * 0.12); y < (int)(h * 0.4); y++)
            for (int x = (int)(w * 0.05); x < (int)(w * 0.5); x++)
            {
                int i = (y * w + x) * 4;
                if (pixels[i] > 180 && pixels[i + 1] > 180 && pixels[i + 2] > 180) light++;
            }
        Assert.True(light > 500, $"only {light} light pixels where the text should be");
    }
}
