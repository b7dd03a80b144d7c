/*
 * Tests Node.Instantiate, which copies a node with its components and children. The main rule is
 * about references: those to objects inside the copied tree must point to their counterparts in
 * the copy, while those to outside objects and assets stay as they are. Further tests check that
 * collections are not shared, that placement is kept, and that Awake and OnEnable run only on a
 * finished copy. Gadget supplies fields of many kinds, and Probe writes its moments to a static
 * log.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public class NodeCopierTests : ContextFixture
{
    public NodeCopierTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        // The log is static and would otherwise still hold lines from an earlier test.
        Probe.Log.Clear();
    }

    [Fact]
    public void CopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var assets = new MapResolver("ui/panel.png", "ui/a.png");
        var outside = new Node("Outside");
        var outsideGadget = outside.AddComponent<Gadget>();
        var original = Template.Parse(TemplateRoundTripTests.PANEL, "Panel.template").Instantiate(null, assets);
        var g = original.GetComponent<Gadget>();

        var copy = Node.Instantiate(original);

        TemplateRoundTripTests.AssertSameTree(original, original, copy, copy);
        var cg = copy.GetComponent<Gadget>();
        var cfill = copy.Transform.Find("Bar/Fill").GetComponent<Gadget>();
        Assert.Same(copy.Transform.Find("Bar").Node, cg.target);
        Assert.Same(cfill, cg.partner);
        Assert.Same(copy.Transform, cg.anchor);
        Assert.Same(cfill.Node, cg.stats.target);
        // Even inside a list each entry is handled alone: a child, a null that stays null, and the
        // root itself.
        Assert.Equal(new[] { copy.Transform.Find("Bar").Node, null, copy }, cg.items);

        // Rewires the same tree so that the inner gadget points outside, then copies again. Its
        // list mixes both kinds: the original becomes the copy, and the outside node stays.
        var fillGadget = original.Transform.Find("Bar/Fill").GetComponent<Gadget>();
        fillGadget.target = outside;
        fillGadget.partner = outsideGadget;
        fillGadget.anchor = outside.Transform;
        fillGadget.items = new List<Node> { original, outside };
        copy = Node.Instantiate(original);
        cg = copy.GetComponent<Gadget>();
        cfill = copy.Transform.Find("Bar/Fill").GetComponent<Gadget>();
        // Outside the copied tree: the same objects.
        Assert.Same(outside, cfill.target);
        Assert.Same(outsideGadget, cfill.partner);
        Assert.Same(outside.Transform, cfill.anchor);
        Assert.Equal(new[] { copy, outside }, cfill.items);
        // Assets are shared, runtime-only fields are not copied.
        Assert.Same(g.sprite, cg.sprite);
        Assert.Equal(g.Secret, cg.Secret);
        g.runtime = 5;
        // The copy starts with the default 0, not the 5 set on the original.
        Assert.Equal(0, Node.Instantiate(original).GetComponent<Gadget>().runtime);
    }

    [Fact]
    public void BuildsAndCopiesStayTheSameWhenTheFieldAccessorsTurnCompiled()
    {
        // the first uses of a field go through reflection, the later ones through a compiled accessor
        var assets = new MapResolver("ui/panel.png", "ui/a.png");
        var template = Template.Parse(TemplateRoundTripTests.PANEL, "Panel.template");
        var first = template.Instantiate(null, assets);
        // Goes past the threshold by two rounds and compares in every round, so the change of
        // accessor is covered for building as well as copying. The first tree, built before the
        // loop, stays the measure.
        for (int i = 0; i < Member.COMPILE_AFTER + 2; i++)
        {
            var built = template.Instantiate(null, assets);
            TemplateRoundTripTests.AssertSameTree(first, first, built, built);
            var copy = Node.Instantiate(built);
            TemplateRoundTripTests.AssertSameTree(built, built, copy, copy);
        }
    }

    [Fact]
    public void CopiedCollectionsAndDataAreIndependent()
    {
        var original = new Node("N");
        var g = original.AddComponent<Gadget>();
        g.numbers = new[] { 1, 2 };
        g.weights = new List<float> { 1f };
        g.stats = new Stats { hp = 3, tags = new List<string> { "x" } };
        g.range = new Range2 { min = 1, steps = new[] { 9 } };

        var c = Node.Instantiate(original).GetComponent<Gadget>();
        // Every change is made on the copy, including those to the list inside stats and the array
        // inside range. A shallow copy of either would let the change show in the original.
        c.numbers[0] = 100;
        c.weights.Add(2f);
        c.stats.hp = 4;
        c.stats.tags.Add("y");
        c.range.steps[0] = 0;

        Assert.Equal(new[] { 1, 2 }, g.numbers);
        Assert.Equal(new List<float> { 1f }, g.weights);
        Assert.Equal(3, g.stats.hp);
        Assert.Equal(new List<string> { "x" }, g.stats.tags);
        Assert.Equal(new[] { 9 }, g.range.steps);
        Assert.Equal(1f, c.range.min);
    }

    [Fact]
    public void CopyUnderParentKeepsTheLocalPlacement()
    {
        var original = new Node("Orig");
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        original.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        original.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new Node("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        var copy = Node.Instantiate(original, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(original.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(original.Transform.LocalScale, copy.Transform.LocalScale);
        // The local position is kept and not the world one, so x becomes 10 + 1 = 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
    }

    [Fact]
    public void CopyOfRectNodeKeepsRectValues()
    {
        var canvas = Node.CreateUI("Canvas");
        canvas.RectTransform.SizeDelta = new Vector2(800, 600);
        var item = Node.CreateUI("Item", canvas.Transform);
        var rt = item.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(-20, 50);
        rt.AnchoredPosition3D = new Vector3(5, -5, 7);

        // Uses the same parent as the item because the anchors stretch across its width: 800 - 20
        // = 780. Under another parent equal settings could still give a different Rect.
        var copy = Node.Instantiate(item, canvas.Transform).RectTransform;

        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition3D),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition3D));
        Assert.Equal(rt.Rect, copy.Rect);
    }

    [Fact]
    public void MomentsRunOnceTheCopyIsCompleteHonouringFlags()
    {
        var original = new Node("Root");
        // Must come before the probes are added, as they would otherwise wake on an active node.
        original.SetActive(false); // the original's own moments stay out of the log
        var a = Child(original, "A").AddComponent<Probe>();
        var b = Child(original, "B").AddComponent<Probe>();
        var off = Child(original, "Off").AddComponent<Probe>();
        var hidden = Child(original, "Hidden");
        hidden.AddComponent<Probe>().label = "hidden";
        hidden.SetActive(false);
        (a.label, a.partner) = ("a", b);
        (b.label, b.partner, b.other) = ("b", a, hidden);
        (off.label, off.Enabled) = ("off", false);

        var parent = new Node("Parent");
        var copy = Node.Instantiate(original, parent.Transform);
        // Being placed under an active parent does not wake the copy; its own flag still counts.
        Assert.Empty(Probe.Log); // the copy is inactive like the original

        copy.SetActive(true);
        // Each line shows what a probe sees while waking: its partner's label and the node in that
        // partner's "other" field. "a" already sees b/Hidden although b wakes later, so references
        // are set before the first Awake. A disabled component gets Awake but no OnEnable, and a
        // probe on an inactive node gets neither.
        Assert.Equal(new[]
        {
            "a.Awake sees b/Hidden, enabled=True, parent=Root",
            "a.OnEnable",
            "b.Awake sees a/-, enabled=True, parent=Root",
            "b.OnEnable",
            "off.Awake sees none, enabled=False, parent=Root",
        }, Probe.Log);
        Assert.Same(copy.Transform.Find("Hidden").Node, copy.Transform.Find("B").GetComponent<Probe>().other);
    }

    /// <summary>
    /// The copy becomes a child of a node that is itself being copied. If it were attached before
    /// the children were read, it would turn up inside itself; the count of 0 below the copied
    /// Child rules that out.
    /// </summary>
    [Fact]
    public void CopyingUnderItsOwnSubtreeCopiesTheTreeAsItWas()
    {
        var original = new Node("Root");
        var child = Child(original, "Child");
        var copy = Node.Instantiate(original, child.Transform);
        Assert.Same(child.Transform, copy.Transform.Parent);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal(0, copy.Transform.GetChild(0).ChildCount);
    }

    /// <summary>
    /// The node is attached before the caller adds components, so they start out under the parent's
    /// active state.
    /// </summary>
    static Node Child(Node parent, string name)
    {
        var n = new Node(name);
        n.Transform.SetParent(parent.Transform, false);
        return n;
    }
}
