/*
 * Checks how a ContentSizeFitter resizes its own node's rect to the size a Text or an Image asks
 * for. Each test builds a canvas and a control of a deliberately different size, sets the fit mode
 * per axis, lets layout run and reads the rect back. Layout runs either with a frame step or with
 * a direct call to SetLayout.
 */
using System.Numerics;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class ContentSizeFitterTests : UiFixture
{
    [Fact]
    public void ATextGrowsToItsPreferredSizeWidthFirst()
    {
        var canvas = RootCanvas();
        var text = Add<Text>("Text", canvas.Transform, new Vector2(50, 10));
        text.text = "abcd"; // box glyphs: 12 units per letter, 24 per line
        var fitter = text.Node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        FrameLoop.Step();
        Assert.Equal(new Vector2(48, 24), text.rectTransform.Rect.Size);

        // The longest line sets the width, 4 × 12 = 48, and two lines of 24 give the height of 48.
        text.text = "abcd\nef";
        FrameLoop.Step();
        Assert.Equal(new Vector2(48, 48), text.rectTransform.Rect.Size);
    }

    [Fact]
    public void AWrappingTextOfFixedWidthGrowsDownwardsAndMinSizeOfATextIsZero()
    {
        var canvas = RootCanvas();
        var text = Add<Text>("Text", canvas.Transform, new Vector2(50, 10));
        text.text = "aaaa aaaa aaaa";
        var fitter = text.Node.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Only the vertical fit is set, so the width stays 50. "aaaa" takes 48 and a second word
        // would not fit beside it, which makes three lines and 3 × 24 = 72.
        fitter.SetLayout();
        Assert.Equal(50f, text.rectTransform.Rect.width);
        Assert.Equal(72f, text.rectTransform.Rect.height);
        fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
        FrameLoop.Step();
        Assert.Equal(0f, text.rectTransform.Rect.height);
    }

    [Fact]
    public void AnImageTakesItsSpritesSize()
    {
        var canvas = RootCanvas();
        var image = Add<Image>("Image", canvas.Transform, new Vector2(10, 10));
        image.sprite = Sprite.Create(Solid(30, 20, new Color32(255, 0, 0, 255)));
        var fitter = image.Node.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        FrameLoop.Step();
        Assert.Equal(new Vector2(30, 20), image.rectTransform.Rect.Size);
    }
}
