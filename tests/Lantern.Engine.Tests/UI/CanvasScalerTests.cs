/*
 * Checks how CanvasScaler turns the screen size into a scale factor, and how the root canvas gets
 * its size in units as pixels divided by that factor. Tests set the static Screen size, then let
 * DrawListBuilder.Build apply the scaler, read ComputeScaleFactor directly, or rely on the fitting
 * done when a template is instantiated. The reference resolution is 720 × 1280 throughout.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class CanvasScalerTests : UiFixture
{
    [Theory]
    // screen, match → scale factor and the root canvas size in canvas units
    [InlineData(720, 1280, 0f, 1f, 720, 1280)]
    [InlineData(1080, 1920, 0f, 1.5f, 720, 1280)]
    [InlineData(1536, 2048, 0f, 2.1333334f, 720, 960)]
    [InlineData(1536, 2048, 1f, 1.6f, 960, 1280)]
    [InlineData(1080, 2400, 0f, 1.5f, 720, 1600)]
    [InlineData(1080, 2160, 0f, 1.5f, 720, 1440)]
    [InlineData(2880, 1280, 0.5f, 2f, 1440, 640)]
    public void ScaleWithScreenSizeFitsTheReferenceResolution(int w, int h, float match, float scale, float unitsW, float unitsH)
    {
        Screen.SetSize(w, h);
        var canvas = RootCanvas();
        var scaler = canvas.Node.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        DrawListBuilder.Build();

        // Match 0 uses width / 720 and match 1 uses height / 1280. Between them the ratios blend
        // geometrically: 2880 × 1280 gives 4 and 1, and a match of 0.5 gives √(4 × 1) = 2, where a
        // plain average would give 2.5.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var rt = canvas.Node.RectTransform;
        Assert.Equal(unitsW, rt.Rect.width, 2);
        Assert.Equal(unitsH, rt.Rect.height, 2);
        Assert.Equal(new Vector3(scale, scale, scale), rt.LocalScale);
        // The root sits at the middle of the screen in pixels, so world positions under it are
        // pixel positions.
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.Position);
    }

    [Fact]
    public void TheRootFollowsScreenChangesAndConstantModesUseTheirFactor()
    {
        var canvas = RootCanvas();
        var scaler = canvas.Node.AddComponent<CanvasScaler>();
        Screen.SetSize(1440, 2560);
        DrawListBuilder.Build();
        Assert.Equal(2f, canvas.scaleFactor);

        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 3f;
        DrawListBuilder.Build();
        // A constant factor ignores the reference resolution: 1440 / 3 = 480 and 2560 / 3 =
        // 853.33.
        Assert.Equal(new Vector2(480, 853.3333f), canvas.Node.RectTransform.Rect.Size);

        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        Screen.SetSize(1440, 1280);
        // The ratios are 1440 / 720 = 2 and 1280 / 1280 = 1. Expand takes the smaller and Shrink
        // the larger.
        Assert.Equal(1f, scaler.ComputeScaleFactor(Screen.Width, Screen.Height));
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Shrink;
        Assert.Equal(2f, scaler.ComputeScaleFactor(Screen.Width, Screen.Height));
    }

    [Fact]
    public void ACanvasIsFittedWhenItFirstBecomesActive()
    {
        Screen.SetSize(1080, 1920);
        var t = Template.Parse("""
            { "name": "UIRoot", "rect": {}, "components": [
              { "type": "Canvas" }, { "type": "CanvasScaler", "fields": { "referenceResolution": [720, 1280] } } ] }
            """);
        var root = t.Instantiate();
        // No Build runs before this check, so instantiating the template must already have fitted
        // the canvas; otherwise the first layout would use a wrong size.
        Assert.Equal(new Vector2(720, 1280), root.RectTransform.Rect.Size);
        Assert.Equal(1.5f, root.RectTransform.LocalScale.X);
    }
}
