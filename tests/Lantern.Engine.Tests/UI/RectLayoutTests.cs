/*
 * Checks that a rect's anchors, pivot, anchored position and size delta resolve to the expected
 * corners in world space. Each test builds a small tree of UI nodes, sets the layout properties,
 * and then reads the result back through GetWorldCorners, so parent transforms are part of what is
 * compared. The corners are compared exactly, which works because the inputs give results a float
 * holds without rounding.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.UI;

public class RectLayoutTests : UiFixture
{
    /// <summary>
    /// Reduces the four world corners to two: index 0 is the lower-left and index 2 the
    /// upper-right, which is enough for a rect that is not rotated.
    /// </summary>
    static Vector2[] Corners(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new[] { new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y) };
    }

    /// <summary>
    /// With anchors apart, sizeDelta is added to the anchored span: in the third row 400 - 20 = 380
    /// wide, centred on 200, gives 10 to 390. With anchors together it is the size itself: in the
    /// fourth row the pivot lands at (390, 190), and 50 × 30 reaches back to (340, 160).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → lower-left and upper-right inside a 400 × 200 parent at the origin (pivot 0, 0)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 75, 250, 125)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 400, 200)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 390, 180)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -10, 50, 30, 340, 160, 390, 190)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 8, -8, 40, 4, 8, 396, 48)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 24, -24, 128, 128, 24, 48, 152, 176)]
    public void AnchorsPivotAndOffsetsPlaceTheRect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float llX, float llY, float urX, float urY)
    {
        var parent = Node.CreateUI("Parent").RectTransform;
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(400, 200);
        var child = Node.CreateUI("Child", parent).RectTransform;
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        var c = Corners(child);
        Assert.Equal(new Vector2(llX, llY), c[0]);
        Assert.Equal(new Vector2(urX, urY), c[1]);
    }

    [Fact]
    public void CornerOffsetsInsetAStretchedChildAndNestedRectsFollowTheirParents()
    {
        var root = Node.CreateUI("Root").RectTransform;
        root.SizeDelta = new Vector2(720, 1280);
        root.AnchoredPosition = new Vector2(360, 640);
        var layer = Node.CreateUI("Layer", root).RectTransform;
        layer.AnchorMin = Vector2.Zero;
        layer.AnchorMax = Vector2.One;
        layer.SizeDelta = Vector2.Zero;
        layer.OffsetMax = new Vector2(-120, 0);
        layer.OffsetMin = new Vector2(120, 0);
        var inner = Node.CreateUI("Inner", layer).RectTransform;
        inner.AnchorMin = inner.AnchorMax = new Vector2(1, 0);
        inner.Pivot = new Vector2(1, 0);
        inner.SizeDelta = new Vector2(10, 10);

        Assert.Equal(new[] { new Vector2(120, 0), new Vector2(600, 1280) }, Corners(layer));
        Assert.Equal(new[] { new Vector2(590, 0), new Vector2(600, 10) }, Corners(inner));

        // Scaling works about the root's pivot at (360, 640), so inner's right edge goes from 600
        // to 360 + 240 / 2 = 480 and its bottom from 0 to 640 - 320 = 320.
        root.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new[] { new Vector2(475, 320), new Vector2(480, 325) }, Corners(inner));
    }
}
