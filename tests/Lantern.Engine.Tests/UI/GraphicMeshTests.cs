/*
 * Checks the vertices that Image, RawImage and the mesh effects produce. Tests set up a graphic,
 * call Rebuild or DrawListBuilder.Build, and read MeshTriangles, which lists six vertices per
 * quad, or the draw list, which holds four. Positions are relative to the rect's centre, so a 100
 * wide rect runs from -50 to 50. After a property changes, the mesh must be rebuilt before it is
 * read again.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class GraphicMeshTests : UiFixture
{
    /// <summary>
    /// The sprite covers the left half of a 64 × 32 texture, so its U runs only to 0.5. Borders are
    /// 8 at the sides and 4 at the top and bottom.
    /// </summary>
    static Sprite NineSlice() =>
        Sprite.Create(Solid(64, 32, Color32.White), new Rect(0, 0, 32, 32), border: new Vector4(8, 4, 8, 4), name: "frame");

    /// <summary>
    /// Two triangles repeat two of a quad's corners, so duplicates are dropped; sorting makes the
    /// result independent of the vertex order.
    /// </summary>
    static (float x, float y)[] Corners(Graphic g) =>
        g.MeshTriangles.ToArray().Select(v => (v.position.X, v.position.Y)).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();

    [Fact]
    public void SimpleImageStretchesTheSpriteRectAndNativeSizeUsesItsPixels()
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(100, 50));
        img.sprite = Sprite.Create(Solid(64, 32, Color32.White), new Rect(16, 0, 32, 16));
        img.Rebuild();
        var tris = img.MeshTriangles.ToArray();
        Assert.Equal(6, tris.Length);
        Assert.Equal(new Vector3(-50, -25, 0), tris[0].position);
        // The sprite rect starts at 16 of 64 pixels and ends at 48, so U runs from 0.25 to 0.75; V
        // ends at 16 / 32 = 0.5.
        Assert.Equal(new Vector2(0.25f, 0), tris[0].uv0);
        Assert.Equal(new Vector2(0.75f, 0.5f), tris[2].uv0);

        img.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), img.rectTransform.SizeDelta);

        img.preserveAspect = true;
        img.rectTransform.SizeDelta = new Vector2(100, 100);
        img.Rebuild();
        // The sprite is twice as wide as it is high, so in a 100 × 100 rect it fills the width and
        // only 50 of the height, centred.
        Assert.Equal(new[] { (-50f, -25f), (-50f, 25f), (50f, -25f), (50f, 25f) }, Corners(img));
    }

    [Fact]
    public void SlicedImageKeepsItsBorderAndSqueezesItInSmallRects()
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(200, 100));
        img.sprite = NineSlice();
        img.type = Image.Type.Sliced;
        img.Rebuild();
        Assert.Equal(9 * 6, img.MeshTriangles.Length);
        var xs = img.MeshTriangles.ToArray().Select(v => v.position.X).Distinct().Order().ToArray();
        var ys = img.MeshTriangles.ToArray().Select(v => v.position.Y).Distinct().Order().ToArray();
        // The borders keep their pixel size, 8 from each side and 4 from top and bottom, while the
        // middle takes the stretch.
        Assert.Equal(new[] { -100f, -92f, 92f, 100f }, xs);
        Assert.Equal(new[] { -50f, -46f, 46f, 50f }, ys);
        var us = img.MeshTriangles.ToArray().Select(v => v.uv0.X).Distinct().Order().ToArray();
        // Cuts at pixels 0, 8, 24 and 32 of a 64 wide texture.
        Assert.Equal(new[] { 0f, 0.125f, 0.375f, 0.5f }, us);

        img.fillCenter = false;
        img.Rebuild();
        Assert.Equal(8 * 6, img.MeshTriangles.Length);

        img.rectTransform.SizeDelta = new Vector2(8, 100); // narrower than both borders together
        img.Rebuild();
        // Borders of 8 + 8 do not fit in 8, so both shrink to half, 4 each. They meet at 0 and the
        // middle column has no width, which leaves three distinct edges.
        Assert.Equal(new[] { -4f, 0f, 4f }, img.MeshTriangles.ToArray().Select(v => v.position.X).Distinct().Order().ToArray());
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50f, -50f, -25f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25f, -50f, 50f, 50f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50f, -50f, 50f, 0f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -50f, 0f, 50f, 50f)]
    public void LinearFillsCutTheQuad(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(100, 100));
        img.sprite = Sprite.Create(Solid(4, 4, Color32.White));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        img.Rebuild();
        var p = img.MeshTriangles.ToArray().Select(v => v.position).ToArray();
        // Origin 0 keeps the left or bottom part and origin 1 the right or top. A quarter of 100
        // from the right, for example, spans 25 to 50.
        Assert.Equal(new Vector2(x0, y0), new Vector2(p.Min(v => v.X), p.Min(v => v.Y)));
        Assert.Equal(new Vector2(x1, y1), new Vector2(p.Max(v => v.X), p.Max(v => v.Y)));
    }

    [Fact]
    public void RadialFillSweepsFromItsOrigin()
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(100, 100));
        img.sprite = Sprite.Create(Solid(4, 4, Color32.White));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f; // clockwise from the top: the upper-right quarter
        img.Rebuild();
        var p = img.MeshTriangles.ToArray().Select(v => v.position).ToArray();
        Assert.Equal(6, p.Length);
        // The small tolerance allows for rounding in the sweep's angle calculations.
        Assert.True(p.All(v => v.X >= -0.001f && v.Y >= -0.001f));
        // The fill reaches the rect's corner, so the sweep is cut from the rectangle and not from
        // a circle.
        Assert.Contains(p, v => v.X == 50 && v.Y == 50);

        img.fillAmount = 0f;
        img.Rebuild();
        Assert.Empty(img.MeshTriangles.ToArray());
    }

    [Fact]
    public void RawImageDrawsItsUvRectAndSizesToIt()
    {
        var c = RootCanvas();
        var raw = Add<RawImage>("Raw", c.Transform, new Vector2(10, 10));
        raw.texture = Solid(200, 100, Color32.White);
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        raw.SetNativeSize();
        raw.Rebuild();
        // Native size counts only the shown part of the texture: 200 × 0.5 = 100 and 100 × 0.5 =
        // 50.
        Assert.Equal(new Vector2(100, 50), raw.rectTransform.SizeDelta);
        var uv = raw.MeshTriangles.ToArray().Select(v => v.uv0).ToArray();
        Assert.Equal(new Vector2(0.5f, 0), uv[0]);
        Assert.Equal(new Vector2(1f, 0.5f), uv[2]);
    }

    /// <summary>A modifier like the gradient and corner-coordinate effects: it sees and rewrites every rebuild.</summary>
    sealed class Stamp : Behaviour, IMeshModifier
    {
        public int calls;
        public void ModifyMesh(VertexHelper vh)
        {
            calls++;
            for (int i = 0; i < vh.currentVertCount; i++)
            {
                var v = vh.GetVertex(i);
                // Integer arithmetic gives each corner its own coordinates: i / 2 is 0, 0, 1, 1,
                // and the exclusive or with the low bit gives 0, 1, 1, 0. Corner 3, for example,
                // gets (1, 1 ^ 1) = (1, 0).
                v.uv1 = new Vector2(i / 2, (i / 2) ^ (i & 1));
                v.color = new Color32(0, 0, 255, 255);
                // Writes the changed vertex back into the helper, the step through which the new
                // values reach the mesh.
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void MeshModifiersRewriteVerticesOnEveryRebuild()
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(10, 10));
        var stamp = img.Node.AddComponent<Stamp>();
        var list = DrawListBuilder.Build();
        Assert.Equal(1, stamp.calls);
        // quad corners bottom-left, top-left, top-right, bottom-right carry (0,0) (0,1) (1,1) (1,0)
        Assert.Equal(new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) },
            list.SecondTexCoordSpan.ToArray().Select(v => (v.X, v.Y)).ToArray());
        Assert.Equal(new Color32(0, 0, 255, 255), list.Vertices[0].color);

        // Nothing has changed, so this build must reuse the mesh and not call the modifier. The
        // resize below makes the mesh stale and brings the second call.
        DrawListBuilder.Build();
        Assert.Equal(1, stamp.calls);
        img.rectTransform.SizeDelta = new Vector2(20, 20);
        DrawListBuilder.Build();
        Assert.Equal(2, stamp.calls);
    }

    [Fact]
    public void ShadowAndOutlineAddTintedCopiesBehindTheMesh()
    {
        var c = RootCanvas();
        var img = Add<Image>("Img", c.Transform, new Vector2(10, 10));
        img.color = new Color(1, 1, 1, 0.5f);
        var shadow = img.Node.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3, -2);
        img.Rebuild();
        var t = img.MeshTriangles.ToArray();
        // Six vertices for the shadow and six for the image. The copy comes first in the list and
        // is therefore drawn underneath.
        Assert.Equal(12, t.Length);
        // The image's corner (-5, -5) moved by the effect distance (3, -2).
        Assert.Equal(new Vector3(-2, -7, 0), t[0].position);
        Assert.Equal(new Color32(0, 0, 0, 64), t[0].color); // half of the shadow's 128, from the graphic's alpha
        Assert.Equal(new Vector3(-5, -5, 0), t[6].position);

        shadow.Enabled = false;
        img.Node.AddComponent<Outline>();
        img.Rebuild();
        // Outline adds four copies to the original, 5 × 6 = 30. The disabled Shadow must add
        // nothing, or the count would be higher.
        Assert.Equal(30, img.MeshTriangles.Length);
    }
}
