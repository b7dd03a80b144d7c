/*
 * Parses one JSON scene whose two roots refer to each other by path, and checks the built node
 * tree, the writer and the errors for the wrong kind of template. The constructor resets the
 * static engine state and the Probe log before each test, since xUnit makes a new instance per
 * test. The tests then go from Parse to InstantiateScene or SceneManager and compare object
 * identity, so a copy of a node would not pass.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public class TemplateSceneTests : ContextFixture
{
    /// <summary>
    /// UIRoot comes first but points forward to Events, so references can only be resolved once
    /// both roots exist.
    /// </summary>
    const string SCENE = """
    {
      "scene": "Main",
      "roots": [
        { "name": "UIRoot", "rect": { "sizeDelta": [720, 1280] }, "children": [
            { "name": "Popup", "components": [{ "type": "Probe", "fields": { "label": "popup", "partner": { "ref": "/Events" } } }] }
        ] },
        { "name": "Events", "tag": "EventSystem", "components": [{ "type": "Probe", "fields": { "label": "events", "other": { "ref": "/UIRoot/Popup" } } }] }
      ]
    }
    """;

    public TemplateSceneTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Probe.Log.Clear();
    }

    [Fact]
    public void SceneTemplateBuildsItsRootsWithReferencesAcrossThem()
    {
        var t = Template.Parse(SCENE, "Main.template");
        Assert.True(t.IsScene);
        Assert.Equal("Main", t.Name);

        var roots = t.InstantiateScene();

        Assert.Equal(new[] { "UIRoot", "Events" }, roots.Select(r => r.Name));
        Assert.Equal(roots, SceneManager.ActiveScene.GetRootNodes());
        Assert.Same(roots[1].GetComponent<Probe>(), roots[0].Transform.Find("Popup").GetComponent<Probe>().partner);
        Assert.Same(roots[0].Transform.Find("Popup").Node, roots[1].GetComponent<Probe>().other);
        Assert.Same(roots[1], Node.FindWithTag("EventSystem"));
        // Every root's fields are set before the first Awake.
        Assert.Equal(new[] { "popup.Awake sees events/Popup, enabled=True, parent=UIRoot", "popup.OnEnable",
            "events.Awake sees none, enabled=True, parent=-", "events.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void SceneManagerLoadsASceneTemplate()
    {
        new Node("Old");
        // The scene is named "Main" by the template's own field, not by the "Scenes/Main" path,
        // and the "Old" node must not be among its roots.
        var scene = SceneManager.LoadSceneNow(Template.Parse(SCENE, "Main.template"), "Scenes/Main");
        Assert.Equal("Main", scene.Name);
        Assert.Equal(new[] { "UIRoot", "Events" }, scene.GetRootNodes().Select(r => r.Name));
    }

    [Fact]
    public void WriteSceneRoundTripsCrossRootReferences()
    {
        var roots = Template.Parse(SCENE, "Main.template").InstantiateScene();
        var json = Template.WriteScene("Main", roots);
        Assert.Contains("\"ref\": \"/Events\"", json);
        Assert.Contains("\"ref\": \"/UIRoot/Popup\"", json);

        // Clears the first set of nodes so that the second can only be linked from the written
        // JSON.
        Runtime.Reset();
        var again = Template.Parse(json, "written.template").InstantiateScene();
        Assert.Same(again[1].GetComponent<Probe>(), again[0].Transform.Find("Popup").GetComponent<Probe>().partner);
        Assert.Same(again[0].Transform.Find("Popup").Node, again[1].GetComponent<Probe>().other);
        // Writing the rebuilt scene must give the identical text, so nothing is lost or reordered.
        Assert.Equal(json, Template.WriteScene("Main", again));
    }

    [Fact]
    public void SceneAndNodeTemplatesAreNotInterchangeable()
    {
        Assert.Throws<InvalidOperationException>(() => Template.Parse(SCENE, "Main.template").Instantiate());
        Assert.Throws<InvalidOperationException>(() => Template.Parse("""{ "name": "N" }""", "N.template").InstantiateScene());
    }
}
