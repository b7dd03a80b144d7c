/*
 * Checks that a template's values arrive unchanged in a built tree, and that writing the tree and
 * parsing the result gives an equal tree. PANEL is the shared input; it sets fields of many kinds
 * and is instantiated with sprites from a MapResolver. AssertSameTree walks two trees in step,
 * hands Gadgets to AssertSameGadget, and leaves references to AssertCorresponds, which compares
 * paths because each tree has its own nodes. The remaining tests cover placement, omitted
 * defaults, the list of asset paths and instantiation under a parent.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public class TemplateRoundTripTests : ContextFixture
{
    /// <summary>
    /// Several values are picked for their edge cases. The number 9007199254740993 is 2^53 + 1,
    /// which a double cannot hold, so reading it through one would give ...992. The mood appears
    /// once by name and once as the number 2, the tint once as hex and once as an array. The key
    /// "secret" fills the private field mSecret through its Serialized attribute.
    /// </summary>
    internal const string PANEL = """
    {
      "name": "Panel",
      "tag": "UI",
      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0], "anchoredPosition": [10, -20],
                "sizeDelta": [-40, 30], "z": 2, "rotation": [0, 0, 90], "scale": [2, 2, 1] },
      "components": [
        { "type": "Gadget", "fields": {
            "count": 7, "speed": 2.5, "label": "héllo \"x\"", "flag": true, "mood": "Angry", "offset": [1, 2],
            "tint": "#FF800040", "numbers": [1, 2, 3], "weights": [0.5, 1.5],
            "stats": { "hp": 10, "speed": 1.25, "tags": ["a", "b"], "target": { "ref": "Bar/Fill" }, "mana": 4 },
            "range": { "min": -1, "max": 1, "steps": [5] },
            "target": { "ref": "Bar" }, "partner": { "ref": "Bar/Fill" }, "anchor": { "ref": "." },
            "sprite": { "asset": "ui/panel.png" }, "icons": [{ "asset": "ui/a.png" }, { "asset": "ui/panel.png" }],
            "spin": [0, 90, 0], "area": [1, 2, 3, 4], "big": 9007199254740993, "small": 255, "layers": "A, B",
            "secret": 42, "items": [{ "ref": "Bar" }, null, { "ref": "" }]
        } }
      ],
      "children": [
        { "name": "Bar", "active": false,
          "transform": { "position": [1, 2, 3], "rotation": [0, 0, 30], "scale": [1, 2, 3] },
          "children": [
            { "name": "Fill", "components": [{ "type": "Gadget", "enabled": false, "fields": { "count": 3, "mood": 2, "tint": [0.1, 0.2, 0.3, 0.4] } }] }
          ] }
      ]
    }
    """;

    public TemplateRoundTripTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// Every call makes new sprite objects, so a test that compares sprites by identity has to keep
    /// one resolver and use it throughout.
    /// </summary>
    static MapResolver Sprites() => new("ui/panel.png", "ui/a.png");

    [Fact]
    public void InstantiateSetsEveryKindOfValue()
    {
        var assets = Sprites();
        var root = Template.Parse(PANEL, "Panel.template").Instantiate(null, assets);
        var bar = root.Transform.Find("Bar").Node;
        var fill = root.Transform.Find("Bar/Fill").Node;
        var g = root.GetComponent<Gadget>();

        // PANEL gives the root no "active" key, so true is the default here, while Bar is switched
        // off explicitly.
        Assert.Equal(("Panel", "UI", true), (root.Name, root.Tag, root.ActiveSelf));
        Assert.False(bar.ActiveSelf);
        Assert.Equal(7, g.count);
        Assert.Equal(2.5f, g.speed);
        Assert.Equal("héllo \"x\"", g.label);
        Assert.True(g.flag);
        Assert.Equal(Mood.Angry, g.mood);
        Assert.Equal(new Vector2(1, 2), g.offset);
        // The hex digits are read as red, green, blue, alpha: FF is 255/255, 80 is 128/255, 00 is
        // 0 and 40 is 64/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), g.tint);
        Assert.Equal(new[] { 1, 2, 3 }, g.numbers);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, g.weights);
        Assert.Equal((10, 1.25f, 4), (g.stats.hp, g.stats.speed, g.stats.Mana));
        Assert.Equal(new List<string> { "a", "b" }, g.stats.tags);
        Assert.Same(fill, g.stats.target);
        Assert.Equal((-1f, 1f), (g.range.min, g.range.max));
        Assert.Equal(new[] { 5 }, g.range.steps);
        Assert.Same(bar, g.target);
        // The reference names only the node Bar/Fill; the field's type Gadget decides which
        // component of that node is assigned.
        Assert.Same(fill.GetComponent<Gadget>(), g.partner);
        // The path "." leads to the node that owns the component. The field is declared as
        // Transform, and it receives a RectTransform because the root was given "rect".
        Assert.Same(root.RectTransform, g.anchor);
        Assert.Same(assets.Sprites["ui/panel.png"], g.sprite);
        Assert.Equal(new[] { assets.Sprites["ui/a.png"], assets.Sprites["ui/panel.png"] }, g.icons);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows for
        // rounding in the conversion from Euler degrees.
        Assert.True(Quaternion.Dot(Angles.FromEuler(new Vector3(0, 90, 0)), g.spin) > 0.99999f);
        Assert.Equal(new Rect(1, 2, 3, 4), g.area);
        Assert.Equal(9007199254740993L, g.big);
        Assert.Equal(255, g.small);
        // The text "A, B" is a flags list: 1 | 2 gives 3.
        Assert.Equal(Layers.A | Layers.B, g.layers);
        Assert.Equal(42, g.Secret);
        Assert.Equal(new[] { bar, null, root }, g.items);

        var fg = fill.GetComponent<Gadget>();
        Assert.False(fg.Enabled);
        // The number 2 selects Sleepy, since Calm is 0 and Angry is 1.
        Assert.Equal((3, Mood.Sleepy), (fg.count, fg.mood));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), fg.tint);
    }

    [Fact]
    public void RectAndTransformValuesArePlaced()
    {
        var root = Template.Parse(PANEL, "Panel.template").Instantiate(null, Sprites());
        var rt = root.RectTransform;
        Assert.NotNull(rt);
        Assert.Equal(new Vector2(0, 0), rt.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rt.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0), rt.Pivot);
        Assert.Equal(new Vector2(10, -20), rt.AnchoredPosition);
        Assert.Equal(new Vector2(-40, 30), rt.SizeDelta);
        // The "z" key is separate from the two-part anchoredPosition and ends up as the third
        // component of AnchoredPosition3D.
        Assert.Equal(2f, rt.AnchoredPosition3D.Z);
        // Compared to three decimals, because the angle is read back from a stored rotation.
        Assert.Equal(90f, rt.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), rt.LocalScale);

        var bar = root.Transform.Find("Bar");
        // Bar sits under a rect node but was given "transform", so it must keep a plain Transform.
        Assert.IsNotType<RectTransform>(bar);
        Assert.Equal(new Vector3(1, 2, 3), bar.LocalPosition);
        Assert.Equal(30f, bar.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(1, 2, 3), bar.LocalScale);

        // Unset rect values keep the engine's defaults.
        var plain = Template.Parse("""{ "name": "R", "rect": { "sizeDelta": [5, 6] } }""", "R.template").Instantiate();
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.RectTransform.Pivot);
        Assert.Equal(new Vector2(5, 6), plain.RectTransform.SizeDelta);
    }

    [Fact]
    public void WriteThenParseGivesTheSameTreeWithReferencesIntoTheNewTree()
    {
        // Both instantiations use this resolver, since AssertSameGadget expects the very same
        // sprite objects in both trees.
        var assets = Sprites();
        var first = Template.Parse(PANEL, "Panel.template").Instantiate(null, assets);
        var json = Template.Write(first);
        var second = Template.Parse(json, "written.template").Instantiate(null, assets);

        Assert.NotSame(first, second);
        // Each root is passed twice: once as the fixed base for reference paths and once as the
        // node where the walk starts.
        AssertSameTree(first, first, second, second);
        // The written form settles: writing the copy gives the same text.
        Assert.Equal(json, Template.Write(second));
    }

    [Fact]
    public void WriteOmitsDefaultsAndKeepsNonAsciiText()
    {
        var n = new Node("名前");
        var json = Template.Write(n);
        Assert.Equal("{ \"name\": \"名前\" }\n", json);
        var back = Template.Parse(json, "x.template").Instantiate();
        Assert.Equal("名前", back.Name);
        Assert.IsNotType<RectTransform>(back.Transform);
    }

    [Fact]
    public void AssetPathsAreSortedAndDistinct()
    {
        var t = Template.Parse(PANEL, "Panel.template");
        // The panel picture is used twice in PANEL and comes before ui/a.png, so the result shows
        // both the sorting and the removal of duplicates. No resolver is needed to get the list.
        Assert.Equal(new[] { "ui/a.png", "ui/panel.png" }, t.AssetPaths);
        Assert.Equal("Panel", t.Name);
        Assert.False(t.IsScene);
        Assert.IsAssignableFrom<Asset>(t);
    }

    [Fact]
    public void InstantiateUnderParentKeepsTheTemplatesLocalPlacement()
    {
        var parent = new Node("Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = Template.Parse("""{ "name": "C", "transform": { "position": [1, 2, 3], "scale": [2, 2, 2] } }""", "C.template")
            .Instantiate(parent.Transform);

        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
        // The local values are kept, so the parent's scale and offset act on them: 100 + 3 * 1 =
        // 103, 3 * 2 = 6 and 3 * 3 = 9.
        Assert.Equal(new Vector3(103, 6, 9), child.Transform.Position);
        // Only the parent is a scene root; the instantiated child must not be listed beside it.
        Assert.Equal(new[] { parent }, SceneManager.ActiveScene.GetRootNodes());
    }

    /// <summary>Same structure, placement and Gadget values; references lead to the same paths in each tree.</summary>
    internal static void AssertSameTree(Node rootA, Node a, Node rootB, Node b)
    {
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Tag, b.Tag);
        Assert.Equal(a.ActiveSelf, b.ActiveSelf);
        // Equal transform types guarantee that b has a RectTransform whenever a has one, which the
        // branch below relies on.
        Assert.Equal(a.Transform.GetType(), b.Transform.GetType());
        if (a.RectTransform is { } ra)
        {
            var rb = b.RectTransform;
            Assert.Equal((ra.AnchorMin, ra.AnchorMax, ra.Pivot, ra.AnchoredPosition3D, ra.SizeDelta),
                (rb.AnchorMin, rb.AnchorMax, rb.Pivot, rb.AnchoredPosition3D, rb.SizeDelta));
        }
        else Assert.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        // Rotations are written as text and rebuilt, so they are compared with a tolerance rather
        // than exactly.
        Assert.True(Quaternion.Dot(a.Transform.LocalRotation, b.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(a.Transform.LocalScale, b.Transform.LocalScale);

        // The counts are compared first, so the loop can index both nodes and an extra component
        // in b does not go unnoticed.
        Assert.Equal(a.ComponentCount, b.ComponentCount);
        for (int i = 0; i < a.ComponentCount; i++)
        {
            Assert.Equal(a.GetComponentAt(i).GetType(), b.GetComponentAt(i).GetType());
            // The types at this index were just found equal, so the cast of b's component holds.
            if (a.GetComponentAt(i) is Gadget ga) AssertSameGadget(rootA, ga, rootB, (Gadget)b.GetComponentAt(i));
        }
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        for (int i = 0; i < a.Transform.ChildCount; i++)
            AssertSameTree(rootA, a.Transform.GetChild(i).Node, rootB, b.Transform.GetChild(i).Node);
    }

    static void AssertSameGadget(Node rootA, Gadget a, Node rootB, Gadget b)
    {
        Assert.Equal(a.Enabled, b.Enabled);
        Assert.Equal((a.count, a.speed, a.label, a.flag, a.mood, a.offset, a.tint, a.area, a.big, a.small, a.layers, a.Secret),
            (b.count, b.speed, b.label, b.flag, b.mood, b.offset, b.tint, b.area, b.big, b.small, b.layers, b.Secret));
        Assert.Equal(a.spin, b.spin);
        Assert.Equal(a.numbers, b.numbers);
        Assert.Equal(a.weights, b.weights);
        Assert.Equal(a.range.min, b.range.min);
        Assert.Equal(a.range.steps, b.range.steps);
        // Identity holds only if both trees were built with the same resolver.
        Assert.Same(a.sprite, b.sprite);
        Assert.Equal(a.icons, b.icons);
        // Both must agree on null first; inside the branch b.stats is then known to exist.
        Assert.Equal(a.stats is null, b.stats is null);
        if (a.stats is not null)
        {
            Assert.Equal((a.stats.hp, a.stats.speed, a.stats.Mana), (b.stats.hp, b.stats.speed, b.stats.Mana));
            Assert.Equal(a.stats.tags, b.stats.tags);
            AssertCorresponds(rootA, a.stats.target, rootB, b.stats.target);
        }
        AssertCorresponds(rootA, a.target, rootB, b.target);
        // Component references are reduced to their nodes, with null passed on, so one path
        // comparison serves nodes, Gadgets and transforms.
        AssertCorresponds(rootA, a.partner?.Node, rootB, b.partner?.Node);
        AssertCorresponds(rootA, a.anchor?.Node, rootB, b.anchor?.Node);
        Assert.Equal(a.items?.Count, b.items?.Count);
        // A null list counts as length zero and skips the loop. Null entries, such as the second
        // item in PANEL, are handled by AssertCorresponds.
        for (int i = 0; i < (a.items?.Count ?? 0); i++) AssertCorresponds(rootA, a.items[i], rootB, b.items[i]);
    }

    /// <summary>Both null, or nodes at the same path inside their own trees.</summary>
    internal static void AssertCorresponds(Node rootA, Node a, Node rootB, Node b)
    {
        if (a is null) { Assert.Null(b); return; }
        Assert.NotNull(b);
        // A reference may lead to the root itself, as anchor does in PANEL, so IsChildOf has to
        // accept a transform as its own child.
        Assert.True(a.Transform.IsChildOf(rootA.Transform));
        // Catches a copy whose reference still points into the first tree, where the relative path
        // alone could look right.
        Assert.True(b.Transform.IsChildOf(rootB.Transform), $"{b.Name} is not inside the new tree");
        Assert.Equal(LivePaths.RelativePath(rootA, a), LivePaths.RelativePath(rootB, b));
    }
}
