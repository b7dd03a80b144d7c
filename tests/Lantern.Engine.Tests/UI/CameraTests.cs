/*
 * Checks the conversion between screen pixels and a panel's local units, through a canvas scaled
 * by 1.5 and a panel that is then rotated. The canvas is scaled by its CanvasScaler during
 * DrawListBuilder.Build, so the checks follow that call.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class CameraTests : UiFixture
{
    [Fact]
    public void ScreenPointsConvertToLocalPointsOfScaledRotatedRects()
    {
        Screen.SetSize(1080, 1920);
        var canvas = RootCanvas();
        canvas.Node.AddComponent<CanvasScaler>(); // 1.5 pixels per unit
        var cam = new Node("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        var panel = Rect("Panel", canvas.Transform, new Vector2(200, 100), new Vector2(100, 0));
        DrawListBuilder.Build();

        // The panel is 100 units right of the centre, at pixel (690, 960). The point lies 30
        // pixels above it, and 30 / 1.5 = 20 units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(540 + 150, 960 + 30), Camera.main, out var local));
        Assert.Equal(new Vector2(0, 20), local);
        // The panel covers x from 540 to 840 and y from 885 to 1035 in pixels, so 690 is inside
        // and 400 is left of it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(690, 990), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(400, 990), null));
        Assert.Equal(new Vector2(690, 960), RectTransformUtility.WorldToScreenPoint(cam, panel.Position));

        panel.LocalEulerAngles = new Vector3(0, 0, 90);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(690, 990), cam, out local);
        // After a quarter turn the panel's local X axis points up the screen, so the same 20 units
        // appear on X.
        Assert.Equal(20f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);

        panel.LocalEulerAngles = new Vector3(0, 90, 0); // seen edge-on
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, new Vector2(690, 990), cam, out _));
    }
}
