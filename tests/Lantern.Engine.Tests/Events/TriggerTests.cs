/*
 * Checks the enter, stay and exit callbacks of 2D trigger colliders as boxes move, turn, scale,
 * switch off or are destroyed. Box gives each collider a Recorder that writes its callbacks into
 * the one list mLog, so both sides of a contact land there in call order. Tests change a transform
 * or collider, advance with Step, compare the log, and clear it before the next phase so that old
 * entries don't count again.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Events;

public class TriggerTests : ContextFixture
{
    readonly List<string> mLog = new();

    public TriggerTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// The log is null until Box assigns it after AddComponent; Box runs no step in between, so the
    /// first enter finds it set.
    /// </summary>
    sealed class Recorder : Behaviour, ITrigger2DHandler
    {
        public List<string> log;
        public void OnTriggerEnter2D(Collider2D other) => log.Add(Name + " enter " + other.Name);
        public void OnTriggerStay2D(Collider2D other) => log.Add(Name + " stay " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => log.Add(Name + " exit " + other.Name);
    }

    BoxCollider2D Box(string name, Vector2 at, float size, bool trigger)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(at, 0);
        var box = node.AddComponent<BoxCollider2D>();
        box.size = new Vector2(size, size);
        box.isTrigger = trigger;
        node.AddComponent<Recorder>().log = mLog;
        return box;
    }

    // one fixed step (0.02 s) per frame
    void Step(int frames = 1) => FrameLoop.StepFrames(frames, 0.02f);

    [Fact]
    public void OverlapsBringEnterStayEveryFixedStepThenExitToBothSides()
    {
        var zone = Box("Zone", Vector2.Zero, 2, true);
        var ship = Box("Ship", new Vector2(5, 0), 1, false);
        Step();
        Assert.Empty(mLog);
        // Zone reaches x = 1 and Ship now starts at 1.2 - 0.5 = 0.7.
        ship.Transform.Position = new Vector3(1.2f, 0, 0); // edges overlap by 0.3
        Step();
        Assert.Equal(new[] { "Zone enter Ship", "Ship enter Zone" }, mLog);
        mLog.Clear();
        Step(2);
        Assert.Equal(new[] { "Zone stay Ship", "Ship stay Zone", "Zone stay Ship", "Ship stay Zone" }, mLog);
        mLog.Clear();
        // Ship now starts at exactly x = 1, and a shared edge without area counts as having left.
        ship.Transform.Position = new Vector3(1.5f, 0, 0); // touching only
        Step();
        Assert.Equal(new[] { "Zone exit Ship", "Ship exit Zone" }, mLog);
    }

    [Fact]
    public void RotationAndScaleCountAndTwoSolidCollidersReportNothing()
    {
        var zone = Box("Zone", Vector2.Zero, 2, true);
        zone.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        // The diamond holds points with |x| + |y| up to 1.41, and the probe's nearest corner (1.1,
        // 1.1) sums to 2.2. Doubling the scale raises the limit to 2.83, which takes that corner
        // in.
        var probe = Box("Probe", new Vector2(1.2f, 1.2f), 0.2f, false); // inside the square's bounds, outside the diamond
        Step();
        Assert.Empty(mLog);
        zone.Transform.LocalScale = new Vector3(2, 2, 1);
        Step();
        Assert.Equal(new[] { "Zone enter Probe", "Probe enter Zone" }, mLog);

        mLog.Clear();
        var a = Box("A", new Vector2(10, 0), 1, false);
        var b = Box("B", new Vector2(10, 0), 1, false);
        Step();
        // Zone and Probe still overlap and log their stays in this step, so the log can't simply
        // be expected empty.
        Assert.DoesNotContain(mLog, e => e.StartsWith("A ") || e.StartsWith("B "));
    }

    [Fact]
    public void AColliderThatGoesAwayEndsItsContactsOnTheOtherSide()
    {
        var zone = Box("Zone", Vector2.Zero, 2, true);
        var ship = Box("Ship", Vector2.Zero, 1, false);
        Step();
        mLog.Clear();
        // The exit arrives during this assignment, without a step, and only the side that is still
        // enabled hears it.
        ship.Enabled = false;
        Assert.Equal(new[] { "Zone exit Ship" }, mLog);
        ship.Enabled = true;
        Step();
        Assert.Contains("Zone enter Ship", mLog);
        mLog.Clear();
        EngineObject.Destroy(zone.Node); // at the end of the frame: this frame's step still sees it
        Step();
        Assert.Equal(new[] { "Zone stay Ship", "Ship stay Zone", "Ship exit Zone" }, mLog);
        mLog.Clear();
        Step();
        Assert.Empty(mLog);
    }
}
