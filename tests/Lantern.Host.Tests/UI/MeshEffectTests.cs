/*
 * Checks three components that change how UI graphics are drawn: a colour gradient on text, corner
 * coordinates for an image's shader, and one material shared by a subtree. The first two work on
 * the mesh, so their tests call Rebuild after each change and then read the triangle list, six
 * vertices to a quad. The third is set through a property and read back from the graphics below
 * it.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.LuaHost.Listeners;

namespace Lantern.Host.Tests.UI;

public class MeshEffectTests : ContextFixture
{
    /// <summary>
    /// The font is set before any label is built, so that every test with text gets its glyphs from
    /// the same box source.
    /// </summary>
    public MeshEffectTests() => Font.Default = new Font("Boxes", new BoxGlyphs());

    static Text Label(string s, Color color)
    {
        var node = Node.CreateUI("Label");
        node.RectTransform.SizeDelta = new Vector2(400, 100);
        var text = node.AddComponent<Text>();
        text.fontSize = 40;
        text.text = s;
        text.color = color;
        return text;
    }

    [Fact]
    public void EachGlyphGetsTheTopColourOnTopAndTheBottomColourBelowAtTheTextsOpacity()
    {
        var text = Label("A", new Color(1, 0, 0, 0.5f));
        var gradient = text.Node.AddComponent<UIGradientText>();
        text.Rebuild();
        var mesh = text.MeshTriangles.ToArray();
        Assert.Equal(6, mesh.Length);
        // Without SetPixel the gradient runs from white to black. The text's red is replaced and
        // only its opacity is kept: 0.5 × 255 rounds to 128.
        var white = new Color32(255, 255, 255, 128);
        var black = new Color32(0, 0, 0, 128);
        Assert.Equal(new[] { white, white, black, black, black, white }, mesh.Select(v => v.color));
        Assert.True(mesh[0].position.Y > mesh[2].position.Y); // the top-coloured corners are the glyph's top

        gradient.SetPixel(new Color(0, 1, 0), new Color(0, 0, 1));
        text.text = "AB";
        text.Rebuild();
        mesh = text.MeshTriangles.ToArray();
        Assert.Equal(12, mesh.Length);
        // The gradient starts anew for each glyph: vertices 0, 1 and 5 of each six are its top
        // corners, the others its bottom ones.
        for (int i = 0; i < 12; i++)
            Assert.Equal((i % 6) is 0 or 1 or 5 ? new Color32(0, 255, 0, 128) : new Color32(0, 0, 255, 128), mesh[i].color);

        gradient.Enabled = false; // a switched-off gradient leaves the mesh alone
        text.Rebuild();
        // The plain mesh carries the text's own colour again, since a rebuild starts from the text
        // and not from the last gradient.
        Assert.All(text.MeshTriangles.ToArray(), v => Assert.Equal(new Color32(255, 0, 0, 128), v.color));
    }

    [Fact]
    public void CornerCoordinatesGoToTheSecondChannelAndTheAtlasRectangleToTheMaterial()
    {
        var atlas = new Texture2D(64, 32);
        var node = Node.CreateUI("Icon");
        var image = node.AddComponent<Image>();
        // The image gets a material of its own because the component writes the atlas rectangle
        // into it.
        image.material = new Material((Shader)null, "shine");
        var corner = node.AddComponent<UIVertIndexAsUV>();
        image.Rebuild(); // no sprite: untouched
        Assert.False(image.material.HasProperty("_CorrectUV"));
        Assert.All(image.MeshTriangles.ToArray(), v => Assert.Equal(Vector2.Zero, v.uv1));

        image.sprite = Sprite.Create(atlas, new Rect(16, 0, 16, 16)); // u 0.25–0.5, v 0–0.5
        image.Rebuild();
        // The order is left, bottom, right, top, as fractions of the atlas: 16 / 64, 0 / 32, 32 /
        // 64 and 16 / 32.
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.5f), image.material.GetVector("_CorrectUV"));
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.5f), corner.outerUV);
        // the triangle list 0-1-2, 2-3-0 over bottom-left, top-left, top-right, bottom-right
        var uv1 = image.MeshTriangles.ToArray().Select(v => v.uv1).ToArray();
        // Each corner gets 0 or 1 per axis wherever the sprite lies in the atlas, so a shader can
        // tell the place within the image.
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, uv1);
        var uv0 = image.MeshTriangles.ToArray().Select(v => v.uv0).ToArray();
        Assert.Equal(new Vector2(0.25f, 0), uv0[0]); // the image's own coordinates stay
    }

    [Fact]
    public void AMaterialGoesToTheSubtreeButNotToWhiteListedBranchesAndNullRestoresIt()
    {
        var panel = Node.CreateUI("Panel");
        var own = new Material((Shader)null, "own");
        Image Child(string name, Transform parent)
        {
            var img = Node.CreateUI(name, parent).AddComponent<Image>();
            img.material = own;
            return img;
        }
        var back = panel.AddComponent<Image>();
        var a = Child("A", panel.Transform);
        var a1 = Child("A1", a.Transform);
        var keep = Child("Keep", panel.Transform);
        var keepChild = Child("KeepChild", keep.Transform);
        var plain = Node.CreateUI("Plain", panel.Transform); // no graphic: its children still count
        var deep = Child("Deep", plain.Transform);
        var group = panel.AddComponent<UIMaterialGraphic>();
        // The white list is filled before the first material is set, since that is when the
        // graphics are collected. Listing a node leaves out its whole branch, so KeepChild needs
        // no entry.
        group.whiteList.Add(keep.Node);
        var grey = new Material((Shader)null, "grey");
        group.material = grey;
        Assert.Same(grey, group.material);
        Assert.All(new[] { back, a, a1, deep }, g => Assert.Same(grey, g.material));
        Assert.All(new[] { keep, keepChild }, g => Assert.Same(own, g.material));

        // later white lists and graphics under collected nodes do not change the collected set
        group.SetWhiteList(new List<Node> { a.Node });
        var late = Child("Late", a.Transform);
        group.material = null;
        // Setting null hands null to the collected graphics; they do not get the material they had
        // before. A and A1 are included although A is now on the white list.
        Assert.All(new[] { back, a, a1, deep }, g => Assert.Null(g.material));
        // Late was added under A after the collecting, so the group does not touch it.
        Assert.Same(own, late.material);
        Assert.Same(own, keep.material);
    }
}
