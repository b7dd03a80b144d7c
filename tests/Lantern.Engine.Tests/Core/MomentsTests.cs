/*
 * Checks which moments a behaviour receives, in what order and when, as nodes are created,
 * activated, disabled and destroyed; the later tests cover component and tag lookup. Recorder
 * appends each moment to a static log, and the tests act on nodes, step frames and compare that
 * log with an expected list. Since the log is shared, the constructor clears it, and several tests
 * clear it again to drop the setup. Quiet overrides nothing and serves where a component without
 * moments is needed.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Core;

/// <summary>Records every moment it receives into a shared log.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Log = new();
    public string label = "r";
    public Action<Recorder> onUpdate;

    protected override void Awake() => Log.Add(label + ".Awake");
    protected override void OnEnable() => Log.Add(label + ".OnEnable");
    protected override void Start() => Log.Add(label + ".Start");
    protected override void FixedUpdate() => Log.Add(label + ".FixedUpdate");
    /// <summary>
    /// Logged before the callback runs, so what the callback logs or throws comes after the Update
    /// entry.
    /// </summary>
    protected override void Update() { Log.Add(label + ".Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() => Log.Add(label + ".LateUpdate");
    protected override void OnDisable() => Log.Add(label + ".OnDisable");
    protected override void OnDestroy() => Log.Add(label + ".OnDestroy");
}

public sealed class Quiet : Behaviour { }

public class MomentsTests : ContextFixture
{
    public MomentsTests()
    {
        Runtime.Reset();
        Recorder.Log.Clear();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// The label is set only after AddComponent returns. On an active node Awake and OnEnable have
    /// run by then and are logged under the default label: Add(node, "k") gives "add k", "r.Awake",
    /// "r.OnEnable" and only then entries starting with "k".
    /// </summary>
    static Recorder Add(Node n, string label)
    {
        Recorder.Log.Add("add " + label);
        var r = n.AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    [Fact]
    public void CreationRunsInsideAddAndFirstActivationBeforeTheFirstFrame()
    {
        var n = new Node("a");
        var r = n.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();

        // A fixed step equal to the frame's length gives exactly one FixedUpdate per frame, so the
        // whole list can be compared.
        Time.FixedDeltaTime = 1f / 60f;
        FrameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        FrameLoop.Step(1f / 60f);
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void InactiveNodeDefersAwakeUntilActivation()
    {
        var n = new Node("a");
        n.SetActive(false);
        var r = Add(n, "r");
        FrameLoop.Step();
        Assert.Equal(new[] { "add r" }, Recorder.Log);

        n.SetActive(true);
        FrameLoop.Step();
        // The fixed step is not pinned here, so FixedUpdate entries are filtered out.
        Assert.Equal(new[] { "add r", "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Log.Where(s => !s.EndsWith("FixedUpdate")));
    }

    /// <summary>
    /// The node is deactivated first so that Enabled can be cleared before Awake. Activation then
    /// awakes the behaviour, while OnEnable and Start are held back as long as it is disabled.
    /// </summary>
    [Fact]
    public void DisabledBehaviourAwakesButGetsNoFrames()
    {
        var n = new Node("a");
        n.SetActive(false);
        var r = Add(n, "r");
        r.Enabled = false;
        n.SetActive(true);
        FrameLoop.StepFrames(2);
        Assert.Equal(new[] { "add r", "r.Awake" }, Recorder.Log);
        r.Enabled = true;
        FrameLoop.Step();
        Assert.Contains("r.Start", Recorder.Log);
        Assert.Contains("r.Update", Recorder.Log);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrame()
    {
        var n = new Node("a");
        var victim = Add(n, "v");
        var killer = Add(new Node("k"), "k");
        // The node still compares as not null within the frame that destroys it; its teardown
        // follows the LateUpdate pass.
        killer.onUpdate = _ =>
        {
            EngineObject.Destroy(n);
            Recorder.Log.Add("still alive: " + (n != null));
        };
        Recorder.Log.Clear();
        Time.FixedDeltaTime = 1f / 60f;
        FrameLoop.Step(1f / 60f);

        // v updates before k (registration order) and still gets its after-frame moment.
        Assert.Equal(new[] { "v.Start", "k.Start", "v.FixedUpdate", "k.FixedUpdate", "v.Update", "k.Update", "still alive: True",
            "v.LateUpdate", "k.LateUpdate", "v.OnDisable", "v.OnDestroy" }, Recorder.Log);
        Assert.True(n == null);
        Assert.True(victim == null);
        Assert.False(victim);
        Assert.False(n.IsAlive);
        // Compares references because == treats a destroyed node as null.
        Assert.Null(n.Scene?.GetRootNodes().FirstOrDefault(x => ReferenceEquals(x, n)));
    }

    /// <summary>
    /// The inactive node never awoke, so it gets no OnDisable or OnDestroy, though it is destroyed
    /// with the rest. OnDisable goes through the whole subtree before the first OnDestroy.
    /// </summary>
    [Fact]
    public void DestroyingASubtreeTearsDownEveryNodeParentsFirst()
    {
        var root = new Node("root");
        var child = new Node("child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new Node("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        var inactive = new Node("inactive");
        inactive.Transform.SetParent(root.Transform, false);
        inactive.SetActive(false);
        Add(root, "root"); Add(child, "child"); Add(grandchild, "gc"); Add(inactive, "never");
        FrameLoop.Step();
        Recorder.Log.Clear();

        EngineObject.Destroy(root);
        Assert.Empty(Recorder.Log);
        FrameLoop.Step();
        // The frame's ordinary moments still run before the teardown, so they are skipped.
        var teardown = Recorder.Log.SkipWhile(s => !s.EndsWith("OnDisable")).ToArray();
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "gc.OnDisable", "root.OnDestroy", "child.OnDestroy", "gc.OnDestroy" }, teardown);
        Assert.True(grandchild == null);
        Assert.True(inactive == null);
        Assert.True(grandchild.GetComponent<Recorder>() == null);
    }

    [Fact]
    public void DestroyImmediateTearsDownAtOnceAndDestroyingAComponentLeavesTheNode()
    {
        var n = new Node("a");
        var r = Add(n, "r");
        EngineObject.DestroyImmediate(r);
        Assert.Equal(new[] { "add r", "r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy" }, Recorder.Log);
        Assert.True(n != null);
        Assert.Null(n.GetComponent<Recorder>());
        // A node cannot lose its transform on its own.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(n.Transform));
    }

    /// <summary>
    /// Only the parent's flag changes: the child keeps ActiveSelf but is inactive in the hierarchy.
    /// Reactivation brings OnEnable without a second Awake or Start.
    /// </summary>
    [Fact]
    public void DeactivationDisablesTheSubtreeAndReactivationEnablesIt()
    {
        var parent = new Node("p");
        var child = new Node("c");
        child.Transform.SetParent(parent.Transform, false);
        Add(child, "c");
        FrameLoop.Step();
        Recorder.Log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        FrameLoop.Step();
        parent.SetActive(true);
        FrameLoop.Step();
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Recorder.Log.Where(s => !s.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void AMomentThatThrowsIsLoggedAndTheOthersGoOn()
    {
        var logged = new List<string>();
        EngineLog.MessageLogged += (_, m) => logged.Add(m);
        try
        {
            var bad = Add(new Node("bad"), "bad");
            bad.onUpdate = _ => throw new InvalidOperationException("boom");
            Add(new Node("good"), "good");
            FrameLoop.Step();
            Assert.Contains("good.Update", Recorder.Log);
            Assert.Contains(logged, m => m.Contains("boom"));
        }
        finally { EngineLogTestHook.Clear(); }
    }

    [Fact]
    public void OnlyOverriddenMomentsAreDispatched()
    {
        var n = new Node("a");
        n.AddComponent<Quiet>();
        n.AddComponent<Recorder>();
        FrameLoop.Step();
        // The update list holds one entry, the Recorder's; Quiet overrides no moment and is not in
        // it.
        Assert.Equal(0, EngineContext.Current.mWorld.mLists[World.UPDATE].Count - 1);
        Assert.Equal(1, EngineContext.Current.mWorld.mLists[World.LATE].Count);
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        var n = new Node("a");
        var q = n.AddComponent<Quiet>();
        // Operators are chosen by the declared type, so the comparison is checked through the base
        // type as well.
        EngineObject other = q;
        EngineObject.DestroyImmediate(n);
        Assert.True(q == null);
        Assert.True(other == null);
        Assert.False(q != null);
        Assert.True(q is not null); // the reference itself is kept
        Assert.Equal("null", q.ToString());
    }

    [Fact]
    public void ComponentsAreFoundByTypeOnTheNodeInChildrenAndInParents()
    {
        var root = new Node("root");
        var mid = new Node("mid"); mid.Transform.SetParent(root.Transform);
        var leaf = new Node("leaf"); leaf.Transform.SetParent(mid.Transform);
        var hidden = new Node("hidden"); hidden.Transform.SetParent(root.Transform); hidden.SetActive(false);
        var a = mid.AddComponent<Quiet>();
        var b = leaf.AddComponent<Quiet>();
        var c = hidden.AddComponent<Quiet>();
        var r = root.AddComponent<Recorder>();

        Assert.Same(a, root.GetComponentInChildren<Quiet>());
        // The search goes parents first and leaves out inactive nodes unless asked; going up, the
        // nearest comes first and the node itself counts.
        Assert.Equal(new[] { a, b }, root.GetComponentsInChildren<Quiet>());
        Assert.Equal(new[] { a, b, c }, root.GetComponentsInChildren<Quiet>(includeInactive: true));
        Assert.Same(r, leaf.GetComponentInParent<Recorder>());
        Assert.Same(b, leaf.GetComponentInParent<Quiet>());
        Assert.Equal(new[] { b, a }, leaf.GetComponentsInParent<Quiet>());
        Assert.Same(a, mid.GetComponent(typeof(Behaviour)));
        Assert.Null(root.GetComponent<Quiet>());
    }

    /// <summary>
    /// The node a is moved to the kept set and takes its child c along, while b stays in the active
    /// scene, so finding both enemies means searching both places.
    /// </summary>
    [Fact]
    public void TagsFindActiveNodesInTheSceneAndTheKeptSet()
    {
        var a = new Node("a") { Tag = "UIRoot" };
        var b = new Node("b") { Tag = "Enemy" };
        var c = new Node("c") { Tag = "Enemy" };
        c.Transform.SetParent(a.Transform);
        SceneManager.KeepAcrossLoads(a);
        Assert.Same(a, Node.FindWithTag("UIRoot"));
        // Sorted, so the check does not depend on the order of the search.
        Assert.Equal(new[] { b, c }, Node.FindAllWithTag("Enemy").OrderBy(n => n.Name));
        c.SetActive(false);
        Assert.Equal(new[] { b }, Node.FindAllWithTag("Enemy"));
        Assert.Null(Node.FindWithTag("Nobody"));
    }
}

/// <summary>
/// Looks up a private static field named MessageLogged on EngineLog and sets it to null, which for
/// a field-like event drops all its subscribers at once, including lambdas that no variable refers
/// to. If no such field is found, the call does nothing.
/// </summary>
internal static class EngineLogTestHook
{
    public static void Clear()
    {
        var field = typeof(EngineLog).GetField("MessageLogged", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        field?.SetValue(null, null);
    }
}
