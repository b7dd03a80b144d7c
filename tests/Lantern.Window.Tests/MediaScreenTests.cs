/*
 * Plays the demo's media screen through the shared DemoGame fixture and judges the screenshot it
 * leaves. Exit code and log are checked before the picture, so a failed run is reported with its
 * output and not as a wrong colour. The colours are then sampled at fractions of the picture's
 * width and height.
 */
namespace Lantern.Window.Tests;

/// <summary>The demo's media screen in a real window: the posed skeleton character, the Base64 star and a video frame.</summary>
public class MediaScreenTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public MediaScreenTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheMediaScreenDrawsThePosedSkeletonTheBase64SpriteAndAVideoFrame()
    {
        var file = mDemo.Dir + "/media.png";
        var (exit, output) = mDemo.RunScreen("media", file, 200);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("Skeleton parts left out", output);
        var (pixels, w, h) = DemoGame.Read(file);
        (int r, int g, int b) At(double fx, double fy)
        {
            // Four bytes per pixel: in a 720 × 1280 picture, At(0.25, 0.77) is column 180 of row
            // 985, so i is (985 * 720 + 180) * 4 = 2837520.
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        static void Near((int r, int g, int b) e, (int r, int g, int b) a, string what) =>
            Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"{what}: expected about {e}, got {a}");

        Near((64, 132, 220), At(0.498, 0.385), "the character's shirt");
        Near((246, 200, 160), At(0.498, 0.31), "its face");
        Near((52, 58, 84), At(0.475, 0.42), "a leg");
        Near((30, 34, 48), At(0.30, 0.25), "the stage round it");
        Near((255, 200, 60), At(0.141, 0.668), "the Base64 star");
        var bar = At(0.25, 0.77); // the video's second colour bar
        // Looser than Near: any strong red and green with little blue counts as yellow, so (180,
        // 180, 20) passes.
        Assert.True(bar.r > 150 && bar.g > 150 && bar.b < 60, $"the video frame shows {bar} where its yellow bar is");
    }
}
