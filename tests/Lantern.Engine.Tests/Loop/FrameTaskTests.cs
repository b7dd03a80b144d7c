/*
 * Checks the tasks that a behaviour runs from enumerators, one step at a time in the frame loop,
 * and how frames advance the clocks and fixed steps. Each test starts tasks on mHost, steps frames
 * of a chosen length, and compares mLog, where entries carry the frame number at which they were
 * written. The constructor resets the runtime first, so frame counts begin at 0. What a task
 * yields decides when it resumes: null, a timed or conditional wait, another enumerator, or a
 * running task.
 */
using System.Collections;
using Lantern.Engine;
using Lantern.Engine.Tests.Core;

namespace Lantern.Engine.Tests.Loop;

public class FrameTaskTests : ContextFixture
{
    readonly List<string> mLog = new();
    readonly Quiet mHost;

    public FrameTaskTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        mHost = new Node("host").AddComponent<Quiet>();
    }

    const float FRAME = 0.1f;

    /// <summary>
    /// Logs once before and once after the given wait, so the second entry shows the frame in which
    /// the wait ended.
    /// </summary>
    IEnumerator Steps(string name, object wait)
    {
        mLog.Add($"{name} start @{Time.FrameCount}");
        yield return wait;
        mLog.Add($"{name} end @{Time.FrameCount}");
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        var task = mHost.StartTask(Steps("t", null));
        Assert.Equal(new[] { "t start @0" }, mLog);
        FrameLoop.Step(FRAME);
        Assert.Equal(new[] { "t start @0", "t end @1" }, mLog);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Frames last 0.2 s. At half scale each adds 0.1 s of game time, so 1 s ends at frame 10,
    /// while real time gets there at frame 5. A wait of 0.25 s isn't met by one frame (0.2) and
    /// ends at the second (0.4).
    /// </summary>
    [Theory]
    [InlineData("game", 1f, 0.5f, 10)]     // time scale halves game time: 1 s takes 2 s of frames
    [InlineData("real", 1f, 0.5f, 5)]      // real time ignores the time scale
    [InlineData("game", 0.25f, 1f, 2)]
    public void SecondsWaitsCountTheirKindOfTime(string kind, float seconds, float timeScale, int expectedFrame)
    {
        Time.TimeScale = timeScale;
        object wait = kind == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        mHost.StartTask(Steps("t", wait));
        // Twenty frames outlast the longest case; a wait that hasn't ended by then fails at
        // mLog[1], which doesn't exist yet.
        FrameLoop.StepFrames(20, 0.2f);
        Assert.Equal($"t end @{expectedFrame}", mLog[1]);
    }

    [Fact]
    public void GameTimeWaitsStallAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        var task = mHost.StartTask(Steps("t", new WaitForSeconds(0.1f)));
        FrameLoop.StepFrames(10, FRAME);
        Assert.False(task.IsDone);
        Time.TimeScale = 1f;
        // Two frames give 0.2 s for a 0.1 s wait, so the result doesn't hang on float rounding at
        // the exact limit.
        FrameLoop.StepFrames(2, FRAME);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void ConditionWaitsResumeInTheFrameAfterTheConditionHolds()
    {
        bool open = false;
        mHost.StartTask(Steps("until", new WaitUntil(() => open)));
        mHost.StartTask(Steps("while", new WaitWhile(() => !open)));
        FrameLoop.StepFrames(3, FRAME);
        Assert.Equal(2, mLog.Count);
        open = true;
        FrameLoop.Step(FRAME);
        Assert.Equal(new[] { "until start @0", "while start @0", "until end @4", "while end @4" }, mLog);
    }

    /// <summary>
    /// A yielded enumerator runs inside this task: Inner starts in the same frame, and when it ends
    /// at frame 2 the outer task goes on in that frame too. A yielded task handle costs a frame
    /// more: side ends at frame 3, and the outer task resumes at frame 4.
    /// </summary>
    IEnumerator Outer()
    {
        mLog.Add("outer before");
        yield return Inner();
        mLog.Add($"outer after @{Time.FrameCount}");
        var other = mHost.StartTask(Steps("side", null));
        yield return other;
        mLog.Add($"outer done @{Time.FrameCount}");
    }

    IEnumerator Inner()
    {
        mLog.Add("inner 1");
        yield return null;
        mLog.Add($"inner 2 @{Time.FrameCount}");
        yield return null;
    }

    [Fact]
    public void NestedTasksRunToTheirEndBeforeTheOuterTaskGoesOn()
    {
        var task = mHost.StartTask(Outer());
        FrameLoop.StepFrames(5, FRAME);
        Assert.Equal(new[] { "outer before", "inner 1", "inner 2 @1", "outer after @2", "side start @2", "side end @3", "outer done @4" }, mLog);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void TasksStopWithTheirOwnerAndOnRequest()
    {
        var forever = mHost.StartTask(Forever("a"));
        var stopped = mHost.StartTask(Forever("b"));
        FrameLoop.Step(FRAME);
        mHost.StopTask(stopped);
        FrameLoop.Step(FRAME);
        // Both log once on starting and once in the first frame; only "a" is left to log in the
        // second.
        Assert.Equal(2, mLog.Count(s => s == "b"));
        Assert.Equal(3, mLog.Count(s => s == "a"));

        mHost.Node.SetActive(false); // deactivation ends tasks
        Assert.True(forever.IsDone);
        mHost.Node.SetActive(true);
        var again = mHost.StartTask(Forever("c"));
        // Destruction takes effect at the end of the frame, so "c" logs on starting and once more
        // in the next step before its task ends.
        EngineObject.Destroy(mHost);
        FrameLoop.Step(FRAME);
        Assert.True(again.IsDone);
        FrameLoop.Step(FRAME);
        Assert.Equal(2, mLog.Count(s => s == "c"));
        Assert.Throws<InvalidOperationException>(() => mHost.StartTask(Forever("d")));
    }

    IEnumerator Forever(string name)
    {
        while (true) { mLog.Add(name); yield return null; }
    }

    /// <summary>
    /// Yields first, so that the exception is thrown inside a frame and not out of StartTask.
    /// </summary>
    IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    IEnumerator Parent()
    {
        yield return Failing();
        mLog.Add("parent went on");
    }

    [Fact]
    public void AnErrorEndsTheTaskAndTheTaskWaitingOnItAndIsLogged()
    {
        var logged = new List<string>();
        EngineLog.MessageLogged += (_, m) => logged.Add(m);
        try
        {
            var parent = mHost.StartTask(Parent());
            FrameLoop.StepFrames(3, FRAME);
            Assert.True(parent.IsDone);
            Assert.IsType<InvalidOperationException>(parent.Error);
            Assert.DoesNotContain("parent went on", mLog);
            // Two enumerators end because of the one exception, yet it may be logged only once.
            Assert.Single(logged, m => m.Contains("step failed"));
        }
        finally { EngineLogTestHook.Clear(); }
    }

    /// <summary>
    /// A 0.05 s frame holds 2.5 fixed steps, so the remainder has to carry over to the next frame;
    /// dropping it would give 2 steps a frame, 20 in all.
    /// </summary>
    [Fact]
    public void FixedStepsFollowAccumulatedGameTime()
    {
        int steps = 0;
        var counter = new Node("c").AddComponent<FixedCounter>();
        counter.onStep = () => steps++;
        Time.FixedDeltaTime = 0.02f;
        FrameLoop.StepFrames(10, 0.05f); // 0.5 s → 25 steps
        Assert.Equal(25, steps);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(0.5f, Time.GameTime, 4);
        Assert.Equal(0.5f, Time.UnscaledTime, 4);
        Assert.Equal(0.5f, Time.RealtimeSinceStartup, 4);

        FrameLoop.Step(5f); // a stall is capped: game time moves by the maximum frame time only
        Assert.Equal(0.5f + Time.MaximumDeltaTime, Time.GameTime, 4);
        // The cap doesn't touch unscaled time, which takes the whole stall: 0.5 + 5.
        Assert.Equal(5.5f, Time.UnscaledTime, 4);
    }
}

public sealed class FixedCounter : Behaviour
{
    public Action onStep;
    protected override void FixedUpdate() => onStep?.Invoke();
}
