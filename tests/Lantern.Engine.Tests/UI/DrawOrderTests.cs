/*
 * Checks what DrawListBuilder.Build puts in the draw list: the order of draws, how they join into
 * batches, and the effect of group opacity, masks and hierarchy changes. Pic gives each picture a
 * texture named after its node unless one is passed in, and Order reads those names back from the
 * batches, so a whole draw order fits in one string. Tests change the scene and build again,
 * comparing the new list with the old one. The steady-frame test instead hooks Build into the
 * frame loop and watches the rebuild and version counters.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class DrawOrderTests : UiFixture
{
    /// <summary>The textures of the batches in draw order, by name.</summary>
    static string Order(DrawList list) => string.Join(" ", list.BatchSpan.ToArray().Select(b => b.texture.Name));

    static RawImage Pic(string name, Transform parent, Texture2D tex = null)
    {
        var img = Add<RawImage>(name, parent, new Vector2(10, 10));
        // A texture of its own keeps each picture in its own batch; shared ones would merge and
        // hide a name from Order.
        img.texture = tex ?? Solid(1, 1, Color32.White, name);
        return img;
    }

    [Fact]
    public void OverrideCanvasesDrawBySortingOrderThenHierarchy()
    {
        var a = RootCanvas("A", order: 10);
        var b = RootCanvas("B", order: 0);
        Pic("a1", a.Transform);
        // Without overrideSorting the nested canvas stays in its parent's order, so n1 is drawn
        // between a1 and a2.
        var nested = Rect("Nested", a.Transform, new Vector2(10, 10)).Node.AddComponent<Canvas>();
        Pic("n1", nested.Transform);
        Pic("a2", a.Transform);
        Pic("b1", b.Transform);
        var over = Rect("Over", b.Transform, new Vector2(10, 10)).Node.AddComponent<Canvas>();
        over.overrideSorting = true;
        over.sortingOrder = 10; // same order as A, later in the hierarchy
        Pic("o1", over.Transform);
        Pic("b2", b.Transform);
        var sprite = new Node("Particles").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Solid(2, 2, Color32.White, "r1"));
        sprite.sortingOrder = 5;

        var list = DrawListBuilder.Build();
        // Order 0 comes first (b1 b2, without the overriding child), then the sprite at 5, then
        // the two canvases at 10, with A ahead of Over. Sprites and canvases are thus sorted
        // together.
        Assert.Equal("b1 b2 r1 a1 n1 a2 o1", Order(list));
        Assert.Equal(10, nested.sortingOrder); // a nested canvas reports its parent's order
    }

    [Fact]
    public void ConsecutiveDrawsSharingTextureAndMaterialBatchTogether()
    {
        var c = RootCanvas();
        var shared = Solid(1, 1, Color32.White, "shared");
        var other = Solid(1, 1, Color32.White, "other");
        Pic("1", c.Transform, shared);
        Pic("2", c.Transform, shared);
        Pic("3", c.Transform, other);
        var fourth = Pic("4", c.Transform, shared);
        Pic("5", c.Transform, shared);

        var list = DrawListBuilder.Build();
        // The fourth picture uses the first texture again but cannot join the first batch, because
        // "other" is drawn between them; merging would change what covers what.
        Assert.Equal("shared other shared", Order(list));
        // Each picture is a quad of 4 vertices, so the pairs give 8.
        Assert.Equal(new[] { 8, 4, 8 }, list.BatchSpan.ToArray().Select(b => b.vertexCount));

        fourth.material = new Material((Shader)null, "grey");
        list = DrawListBuilder.Build();
        // The new material splits the last pair although the texture is the same: pictures 1 and
        // 2, then 3, 4 and 5 alone.
        Assert.Equal(4, list.BatchCount);
    }

    [Fact]
    public void CanvasGroupOpacityMultipliesDownTheSubtree()
    {
        var c = RootCanvas();
        var outer = Rect("Outer", c.Transform, new Vector2(100, 100));
        outer.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Rect("Inner", outer, new Vector2(100, 100));
        inner.Node.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Add<Image>("Img", inner, new Vector2(10, 10));
        img.color = new Color(1, 0, 0, 0.8f);
        var free = Add<Image>("Free", inner, new Vector2(10, 10));
        var ignoring = free.Node.AddComponent<CanvasGroup>();
        ignoring.alpha = 1f;
        ignoring.ignoreParentGroups = true;

        var v = DrawListBuilder.Build().VertexSpan.ToArray();
        // Colour alpha 0.8 is 204 of 255, and the two nested groups give 0.5 × 0.5 = 0.25, so 204
        // × 0.25 = 51.
        Assert.Equal(new Color32(255, 0, 0, 51), v[0].color); // 204 × 0.25
        // Vertex 4 is the first of the second quad, Free, whose group ignores the two above it and
        // so stays opaque.
        Assert.Equal(255, v[4].color.a);

        outer.Node.GetComponent<CanvasGroup>().alpha = 0f;
        Assert.Equal(4, DrawListBuilder.Build().VertexCount); // the hidden subtree is not drawn; the group that ignores its parents is
    }

    [Fact]
    public void RectMasksClipTheirSubtreeAndCullWhatLiesOutside()
    {
        var c = RootCanvas();
        var view = Rect("View", c.Transform, new Vector2(200, 100), new Vector2(-100, 0)); // centre (260, 640)
        view.Node.AddComponent<RectMask2D>();
        var content = Rect("Content", view, new Vector2(200, 1000));
        var inside = Pic("inside", content);
        inside.rectTransform.AnchoredPosition = new Vector2(0, 0);
        var outside = Pic("outside", content);
        outside.rectTransform.AnchoredPosition = new Vector2(0, 400);
        var inner = Rect("Inner", content, new Vector2(50, 50), new Vector2(90, 0));
        // With showMaskGraphic off, the mask's own Image clips its children but is not drawn, so
        // it adds no batch.
        inner.Node.AddComponent<Mask>().showMaskGraphic = false;
        inner.Node.AddComponent<Image>();
        Pic("nested", inner);
        Pic("free", c.Transform);

        var list = DrawListBuilder.Build();
        Assert.Equal("inside nested free", Order(list));
        var b = list.BatchSpan.ToArray();
        Assert.True(b[0].clipped);
        Assert.Equal(new Rect(160, 590, 200, 100), b[0].clipRect);
        // The inner mask is centred at x = 350 and spans 325 to 375; the outer one ends at 360,
        // which leaves a width of 35.
        Assert.Equal(new Rect(325, 615, 35, 50), b[1].clipRect); // the inner mask's rect cut by the outer one
        Assert.False(b[2].clipped);

        // The move brings the far picture from y = 1040 to 640, inside the view, and takes the
        // other two down to 240, where they are culled.
        content.AnchoredPosition = new Vector2(0, -400); // scroll: the far item comes into view
        Assert.Equal("outside free", Order(DrawListBuilder.Build()));
    }

    [Fact]
    public void ASteadyFrameRebuildsNothingAndAllocatesNothing()
    {
        var c = RootCanvas();
        c.Node.AddComponent<CanvasScaler>();
        var imgs = new List<Image>();
        for (int i = 0; i < 50; i++) imgs.Add(Add<Image>("I" + i, c.Transform, new Vector2(10, 10), new Vector2(i, 0)));
        var text = Add<Text>("T", c.Transform, new Vector2(200, 50));
        text.text = "hello <b>world</b>";
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();
        // The first frames build the meshes and the list; counting starts only after that work is
        // done.
        FrameLoop.StepFrames(3);

        int rebuilds = Graphic.RebuildCount, version = DrawListBuilder.Current.Version;
        // StepFrames includes the hooked Build, so the zero covers the whole frame. An allocation
        // added to any per-frame path used here fails this test.
        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(10)));
        Assert.Equal(rebuilds, Graphic.RebuildCount);
        Assert.Equal(version, DrawListBuilder.Current.Version);

        imgs[7].color = Color.Red;
        imgs[9].rectTransform.AnchoredPosition = new Vector2(300, 0); // moves: a new screen copy, no rebuild
        FrameLoop.Step();
        Assert.Equal(rebuilds + 1, Graphic.RebuildCount);
        // Both changes fall in one frame, so the version rises by one, not two.
        Assert.Equal(version + 1, DrawListBuilder.Current.Version);
    }

    [Fact]
    public void HierarchyChangesReorderTheDrawList()
    {
        var c = RootCanvas();
        var a = Pic("a", c.Transform);
        Pic("b", c.Transform);
        Assert.Equal("a b", Order(DrawListBuilder.Build()));
        a.Transform.SetAsLastSibling();
        Assert.Equal("b a", Order(DrawListBuilder.Build()));
        a.Node.SetActive(false);
        Assert.Equal("b", Order(DrawListBuilder.Build()));
        a.Node.SetActive(true);
        a.Transform.SetAsFirstSibling();
        Assert.Equal("a b", Order(DrawListBuilder.Build()));
        // Holder is created here as the last child and has no graphic of its own, so moving a
        // under it places a after b.
        a.Transform.SetParent(Rect("Holder", c.Transform, Vector2.One), false);
        Assert.Equal("b a", Order(DrawListBuilder.Build()));
    }
}
