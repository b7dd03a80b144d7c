/*
 * Checks how template errors are reported: broken JSON, unresolvable assets, a failing component
 * constructor and references that cannot be written each have to end in a TemplateException whose
 * message points at the place. The Node and Field helpers build most of the JSON texts, BadInputs
 * pairs them with message fragments, and one theory runs every pair through Template.Parse. The
 * later tests get past parsing and provoke the failure in Instantiate, or build nodes by hand and
 * provoke it in Template.Write. Two tests cover accepted input instead: a qualified type name, and
 * destroyed references that are written as null.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public class TemplateErrorTests : ContextFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for every fact and every theory row, so this runs
    /// before each of them, after the ContextFixture constructor.
    /// </summary>
    public TemplateErrorTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// Builds a root "View" that carries the given components and has a child "Bar" with a Probe,
    /// which gives the reference rows a node to hit or miss. Trim takes the outer brackets off the
    /// children argument so its entries can follow Bar in the same array. With the default "[]"
    /// nothing follows, which leaves "}, ]", and Replace turns that into "}]" because a trailing
    /// comma would be invalid JSON.
    /// </summary>
    static string Node(string components, string children = "[]") =>
        $$"""{ "name": "View", "components": {{components}}, "children": [{ "name": "Bar", "components": [{ "type": "Probe" }] }, {{children.Trim('[', ']')}}] }""".Replace(", ]", "]");

    /// <summary>
    /// The value is pasted in as raw JSON, so a string has to bring its own quotes: Field("count",
    /// "\"abc\"") gives "count": "abc", while Field("count", "2.5") gives a number.
    /// </summary>
    static string Field(string name, string value) => Node($$"""[{ "type": "Gadget", "fields": { "{{name}}": {{value}} } }]""");

    /// <summary>
    /// Each row holds a JSON text and a fragment of the expected message. Some fragments quote
    /// member lists from the fixtures, so adding a field to Stats or a value to Mood changes the
    /// expected text here. The value 256 is one above the byte maximum of 255. The field runtime is
    /// marked NotSerialized and so counts as no field, while callback is found but refused for its
    /// type. The partner row reaches Bar, yet fails because Bar holds a Probe and no Gadget.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        // JSON itself
        { "{ \"name\": \"View\",\n  \"tag\": }", "Bad.template: invalid JSON at line 2, column" },
        { "[1, 2]", "Bad.template: expected a node object or a scene object" },
        // node keys
        { "{ \"tag\": \"x\" }", "Bad.template: the root node: the node has no \"name\"" },
        { "{ \"name\": \"View\", \"chidren\": [] }", "Bad.template: node \"View\": unknown key \"chidren\"" },
        { "{ \"name\": \"View\", \"name\": \"Again\" }", "key \"name\" is given twice" },
        { "{ \"name\": \"View\", \"active\": \"yes\" }", "node \"View\", key \"active\": expected true or false, got \"yes\"" },
        { "{ \"name\": \"View\", \"rect\": {}, \"transform\": {} }", "node \"View\": a node has either \"rect\" or \"transform\"" },
        { "{ \"name\": \"View\", \"rect\": { \"pivot\": [1] } }", "node \"View\", key \"rect.pivot\": expected [x, y], got [1]" },
        { "{ \"name\": \"View\", \"children\": [{ \"name\": \"Bar\", \"transform\": { \"scale\": 2 } }] }", "node \"View/Bar\", key \"transform.scale\": expected [x, y, z], got 2" },
        { "{ \"name\": \"View\", \"children\": [{ \"name\": \"Bar\" }, 5] }", "node \"View\", children[1]: expected a node object, got 5" },
        // components
        { Node("""[{ "type": "Gizmo" }]"""), "node \"View\", components[0]: unknown component type \"Gizmo\"" },
        { Node("""[{ "type": "Twin" }]"""), "component type \"Twin\" is ambiguous: Lantern.Engine.Tests.Templates.TwinsA.Twin, Lantern.Engine.Tests.Templates.TwinsB.Twin" },
        { Node("""[{ "type": "Transform" }]"""), "component Transform: the transform is not a component entry" },
        { Node("""[{ "type": "Clash" }]"""), "component Clash: Clash has two fields with the key \"value\"" },
        { Node("""[{ "type": "Twin", "enabled": false }]""".Replace("Twin", "Lantern.Engine.Tests.Templates.TwinsA.Twin")), "\"enabled\" applies to behaviours" },
        { Node("""[{ "type": "Gadget", "fields": { "cuont": 1 } }]"""), "node \"View\", component Gadget, field \"cuont\": Gadget has no such field (fields: count, speed" },
        { Field("runtime", "1"), "field \"runtime\": Gadget has no such field" },
        { Field("callback", "1"), "field \"callback\": a template cannot set this field: its type Action is not one templates hold" },
        // values
        { Field("count", "\"abc\""), "Bad.template: node \"View\", component Gadget, field \"count\": expected a whole number that fits an int, got \"abc\"" },
        { Field("count", "2.5"), "field \"count\": expected a whole number that fits an int, got 2.5" },
        { Field("small", "256"), "field \"small\": expected a whole number that fits a byte, got 256" },
        { Field("speed", "\"fast\""), "field \"speed\": expected a number, got \"fast\"" },
        { Field("flag", "1"), "field \"flag\": expected true or false, got 1" },
        { Field("label", "3"), "field \"label\": expected a string or null, got 3" },
        { Field("mood", "\"angry\""), "field \"mood\": \"angry\" is not a value of Mood (Calm, Angry, Sleepy)" },
        { Field("mood", "7"), "field \"mood\": 7 is not a value of Mood" },
        { Field("offset", "[1, 2, 3]"), "field \"offset\": expected [x, y], got [1, 2, 3]" },
        { Field("offset", "null"), "field \"offset\": expected [x, y], got null" },
        { Field("tint", "\"#12345\""), "field \"tint\": expected a colour" },
        { Field("area", "[1, 2]"), "field \"area\": expected [x, y, width, height]" },
        { Field("numbers", "[1, \"two\"]"), "field \"numbers[1]\": expected a whole number that fits an int, got \"two\"" },
        { Field("weights", "{}"), "field \"weights\": expected an array (List<float>) or null, got {}" },
        { Field("stats", "{ \"hp\": 1, \"mp\": 2 }"), "field \"stats.mp\": Stats has no such field (fields: hp, speed, tags, target, mana)" },
        { Field("stats", "{ \"tags\": [\"a\", 1] }"), "field \"stats.tags[1]\": expected a string or null, got 1" },
        { Field("range", "null"), "field \"range\": expected an object (Range2), got null" },
        // references
        { Field("target", "\"Bar\""), "field \"target\": expected a reference {\"ref\": \"path\"} to a Node, or null, got \"Bar\"" },
        { Field("target", "{ \"ref\": \"Bar/Nope\" }"), "field \"target\": bad reference \"Bar/Nope\": node \"View/Bar\" has no child \"Nope\"" },
        { Field("target", "{ \"ref\": \"/Other\" }"), "field \"target\": bad reference \"/Other\": the template has no root \"Other\"" },
        { Field("partner", "{ \"ref\": \"Bar\" }"), "field \"partner\": node \"View/Bar\" has no Gadget" },
        { Field("stats", "{ \"target\": { \"ref\": \"Nope\" } }"), "field \"stats.target\": bad reference \"Nope\"" },
        { Field("items", "[{ \"ref\": \"Bar\" }, { \"ref\": \"X\" }]"), "field \"items[1]\": bad reference \"X\"" },
        { Field("sprite", "{ \"asset\": \"\" }"), "field \"sprite\": an asset path is needed" },
        { Field("sprite", "{ \"asset\": \"a.png\", \"extra\": 1 }"), "field \"sprite\": expected an asset {\"asset\": \"path\"}" },
        // scenes
        { "{ \"scene\": \"Main\" }", "Bad.template: key \"roots\": expected an array of node objects, it is missing" },
        { "{ \"scene\": \"Main\", \"roots\": [{ \"name\": \"A\" }], \"extra\": 1 }", "Bad.template: unknown key \"extra\"" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void ParseErrorsNameTheTemplateAndTheLocation(string json, string expected)
    {
        // Only Parse is called, so component types, field values and reference paths must all be
        // checked there, before any node is instantiated.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "Bad.template"));
        Assert.Contains(expected, ex.Message);
        // Many fragments leave out the template name, so the prefix is checked separately for
        // every row.
        Assert.StartsWith("Bad.template: ", ex.Message);
    }

    [Fact]
    public void AmbiguousNamesResolveWhenQualified()
    {
        // The qualified name joins the enclosing class and the nested class with a dot, unlike the
        // plus sign that reflection puts in Type.FullName.
        var root = Template.Parse(Node("""[{ "type": "Lantern.Engine.Tests.Templates.TwinsB.Twin", "fields": { "b": 4 } }]"""), "Ok.template").Instantiate();
        Assert.Equal(4, root.GetComponent<TwinsB.Twin>().b);
        // Writing uses the qualified name where the short one is shared.
        Assert.Contains("\"type\": \"Lantern.Engine.Tests.Templates.TwinsB.Twin\"", Template.Write(root));
    }

    [Theory]
    [InlineData(false, "cannot be loaded: no asset resolver was given")]
    [InlineData(true, "asset \"ui/none.png\" (TestSprite) not found")]
    public void MissingAssetsNameThePathAndTheField(bool withResolver, string expected)
    {
        // Parsing succeeds although nothing can supply the picture: an asset path is only looked
        // up once Instantiate runs.
        var t = Template.Parse(Field("sprite", """{ "asset": "ui/none.png" }"""), "Pics.template");
        // The two rows reach different failures. Without a resolver nothing can be asked at all,
        // while a MapResolver built with no paths is asked and answers null, which must be
        // reported as not found.
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate(null, withResolver ? new MapResolver() : null));
        Assert.Contains("Pics.template: node \"View\", component Gadget, field \"sprite\": ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void AResolverGivingTheWrongKindIsAnError()
    {
        // The sprite field is declared as TestSprite, so the TextAsset that WrongKind returns
        // cannot be assigned to it. The result's type has to be checked and reported as a
        // TemplateException instead of surfacing as a reflection or cast error.
        var t = Template.Parse(Field("sprite", """{ "asset": "a.txt" }"""), "Pics.template");
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate(null, new WrongKind()));
        Assert.Contains("field \"sprite\": asset \"a.txt\" is a TextAsset, not a TestSprite", ex.Message);
    }

    sealed class WrongKind : IAssetResolver
    {
        /// <summary>
        /// Ignores the requested type on purpose, so the caller's own check is what gets exercised.
        /// </summary>
        public object Resolve(string assetPath, Type type) => new TextAsset("a", "text");
    }

    [Fact]
    public void AFailingConstructorIsReportedWithItsLocation()
    {
        // Parse accepts Grumpy because the type exists; its constructor throws only when
        // Instantiate creates the component. The exception's text "no thanks" must survive at the
        // end of the located message.
        var t = Template.Parse(Node("""[{ "type": "Grumpy" }]"""), "Grumpy.template");
        var ex = Assert.Throws<TemplateException>(() => t.Instantiate());
        Assert.Contains("Grumpy.template: node \"View\", component Grumpy: creating the component failed: no thanks", ex.Message);
        // The failed build must not leave a partly built "View" among the scene's root nodes.
        Assert.Empty(SceneManager.ActiveScene.GetRootNodes());
    }

    [Fact]
    public void WriteRejectsReferencesOutsideTheTreeAndAssetsWithoutPaths()
    {
        // This node has no parent, so no path from Root can lead to it and a written reference
        // could not be resolved again.
        var outside = new Node("Elsewhere");
        var root = new Node("Root");
        var g = root.AddComponent<Gadget>();
        g.target = outside;
        var ex = Assert.Throws<TemplateException>(() => Template.Write(root));
        Assert.Contains("node \"Root\", component Gadget, field \"target\": references \"Elsewhere\", which is outside the written tree", ex.Message);

        // The first fault has to be cleared, or Write could stop at target again and never show
        // the sprite error.
        g.target = null;
        // The constructor sets both Name and AssetPath to "x", and the initializer then removes
        // only the path, leaving a live asset that a template has no way to name.
        g.sprite = new TestSprite("x") { AssetPath = null };
        ex = Assert.Throws<TemplateException>(() => Template.Write(root));
        Assert.Contains("field \"sprite\": the asset", ex.Message);
        Assert.Contains("has no AssetPath", ex.Message);
    }

    [Fact]
    public void WriteRejectsPathsThatWouldLeadElsewhere()
    {
        var root = new Node("Root");
        // Both children are called "Twin", and a path is made of names only. The target is the
        // second one, but looking up "Twin" finds the first, so writing the reference would
        // silently redirect it on the next parse; Write has to throw instead.
        new Node("Twin").Transform.SetParent(root.Transform, false);
        var second = new Node("Twin");
        second.Transform.SetParent(root.Transform, false);
        root.AddComponent<Gadget>().target = second;
        var ex = Assert.Throws<TemplateException>(() => Template.Write(root));
        Assert.Contains("field \"target\": the path \"Twin\" would lead to another node", ex.Message);
    }

    [Fact]
    public void DestroyedReferencesWriteAsNull()
    {
        var root = new Node("Root");
        var child = new Node("Child");
        child.Transform.SetParent(root.Transform, false);
        var g = root.AddComponent<Gadget>();
        g.target = child;
        g.sprite = new TestSprite("s.png");
        // Both objects are destroyed while the Gadget's fields are left as they were, so Write has
        // to recognise a destroyed object itself. It must write null rather than reject the child
        // as outside the tree.
        EngineObject.DestroyImmediate(child);
        EngineObject.DestroyImmediate(g.sprite);
        var json = Template.Write(root);
        Assert.Contains("\"target\": null", json);
        Assert.Contains("\"sprite\": null", json);
    }
}
