/*
 * Checks that switching maskable off frees one graphic from the rect mask above it but not the
 * graphics below it, by building the same scene before and after the switch and looking for
 * batches by texture name.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class MaskableGraphicTests : UiFixture
{
    [Fact]
    public void AGraphicThatIsNotMaskableDrawsWholeInsideAMaskAndWhatIsUnderItStaysClipped()
    {
        var c = RootCanvas();
        var view = Rect("View", c.Transform, new Vector2(200, 100), new Vector2(-100, 0));
        view.Node.AddComponent<RectMask2D>();
        var badge = Add<RawImage>("badge", view, new Vector2(10, 10));
        badge.texture = Solid(1, 1, Color32.White, "badge");
        // The view is 100 high, so its mask ends 50 above the centre; at 400 both the badge and
        // its child lie wholly outside, and either one is drawn only if the mask is ignored.
        badge.rectTransform.AnchoredPosition = new Vector2(0, 400); // outside the mask
        var under = Add<RawImage>("under", badge.rectTransform, new Vector2(10, 10));
        under.texture = Solid(1, 1, Color32.White, "under");
        Assert.True(badge.maskable);
        Assert.DoesNotContain(DrawListBuilder.Build().BatchSpan.ToArray(), b => b.texture.Name == "badge");

        badge.maskable = false;
        var batches = DrawListBuilder.Build().BatchSpan.ToArray();
        var drawn = Assert.Single(batches, b => b.texture.Name == "badge");
        Assert.False(drawn.clipped);
        Assert.DoesNotContain(batches, b => b.texture.Name == "under"); // still under the mask, and outside it
        Assert.IsAssignableFrom<MaskableGraphic>(new Node("t", true).AddComponent<Text>());
    }
}
