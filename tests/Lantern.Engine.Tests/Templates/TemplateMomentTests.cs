/*
 * Checks when Awake and OnEnable run on components built from a template, using the Probe fixture,
 * which logs what it can see at each moment. The tests instantiate a template with references in
 * both directions, an inactive subtree and a disabled component, then compare Probe.Log with the
 * expected entries. The log is shared through the current engine context, so it is emptied before
 * each test and wherever only later entries matter.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Templates;

public class TemplateMomentTests : ContextFixture
{
    // "A" comes first and refers forward to "B", whose own reference is set only by the second pass.
    const string PAIR = """
    {
      "name": "Root",
      "children": [
        { "name": "A", "components": [{ "type": "Probe", "fields": { "label": "a", "partner": { "ref": "B" } } }] },
        { "name": "B", "components": [{ "type": "Probe", "fields": { "label": "b", "partner": { "ref": "A" }, "other": { "ref": "Hidden" } } }] },
        { "name": "Hidden", "active": false, "children": [
            { "name": "Deep", "components": [{ "type": "Probe", "fields": { "label": "deep" } }] }
        ] },
        { "name": "Off", "components": [{ "type": "Probe", "enabled": false, "fields": { "label": "off" } }] }
      ]
    }
    """;

    public TemplateMomentTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Probe.Log.Clear();
    }

    [Fact]
    public void AwakeRunsAfterEveryFieldOfTheTreeIsSetAndTheRootIsPlaced()
    {
        var parent = new Node("Parent");
        Template.Parse(PAIR, "Pair.template").Instantiate(parent.Transform);

        // The whole log is compared, so absent entries count too. The first line shows that b's
        // reference to Hidden was already set when a awoke, although B comes later in the
        // template. Off awakes but gets no OnEnable because it is disabled, and Deep logs nothing
        // under the inactive Hidden.
        Assert.Equal(new[]
        {
            "a.Awake sees b/Hidden, enabled=True, parent=Root",
            "a.OnEnable",
            "b.Awake sees a/-, enabled=True, parent=Root",
            "b.OnEnable",
            "off.Awake sees none, enabled=False, parent=Root",
        }, Probe.Log);
    }

    [Fact]
    public void InactiveSubtreeWaitsForActivation()
    {
        var root = Template.Parse(PAIR, "Pair.template").Instantiate();
        // Drops the entries of a, b and off, so the comparison below sees only what the activation
        // caused.
        Probe.Log.Clear();
        root.Transform.Find("Hidden").Node.SetActive(true);
        Assert.Equal(new[] { "deep.Awake sees none, enabled=True, parent=Hidden", "deep.OnEnable" }, Probe.Log);
    }

    [Fact]
    public void UnderAnInactiveParentNothingRunsUntilItIsActivated()
    {
        var parent = new Node("Parent");
        parent.SetActive(false);
        Template.Parse(PAIR, "Pair.template").Instantiate(parent.Transform);
        Assert.Empty(Probe.Log);
        parent.SetActive(true);
        // Two entries each for a and b plus one for off make five; Deep still waits, because
        // Hidden itself stays inactive.
        Assert.Equal(5, Probe.Log.Count);
        Assert.StartsWith("a.Awake sees b/Hidden", Probe.Log[0]);
    }

    [Fact]
    public void AFailedBuildLeavesNothingBehindAndMomentsRunAgain()
    {
        const string json = """
        { "name": "Root", "components": [{ "type": "Probe", "fields": { "label": "r" } }],
          "children": [{ "name": "Pic", "components": [{ "type": "Gadget", "fields": { "sprite": { "asset": "missing.png" } } }] }] }
        """;
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "Broken.template").Instantiate(null, new MapResolver()));
        Assert.Contains("missing.png", ex.Message);
        Assert.Empty(SceneManager.ActiveScene.GetRootNodes());
        // Root's Probe precedes the failing Gadget in the template, yet its Awake must not have
        // run.
        Assert.Empty(Probe.Log);

        // Moments run inside AddComponent again: the failed build resumed them.
        new Node("After").AddComponent<Probe>();
        Assert.Equal(new[] { ".Awake sees none, enabled=True, parent=-", ".OnEnable" }, Probe.Log);
    }
}
