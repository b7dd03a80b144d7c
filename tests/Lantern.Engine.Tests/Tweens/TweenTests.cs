/*
 * Checks the timing, easing, looping, killing and sequencing of tweens by stepping FrameLoop in
 * fixed frames and reading the value they write. Many tests tween the mValue field through
 * ValueTo, whose getter and setter close over it; xUnit creates a new instance per test, so it
 * starts at 0 each time. The constructor resets the engine because active tweens and Time are
 * static and shared. A tween does nothing when it is created: only stepped frames advance it.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.Tweens;

public class TweenTests : ContextFixture
{
    const float FRAME = 0.1f;
    float mValue;

    public TweenTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// The getter is passed as a delegate, not as a value, so the tween can read the start value
    /// later than this call.
    /// </summary>
    Tweener<float> ValueTo(float end, float duration) => Lantern.Engine.Tweens.To(() => mValue, v => mValue = v, end, duration);

    [Fact]
    public void ATweenStartsNextFrameWaitsItsDelayAndEndsExactlyOnTheTarget()
    {
        var log = new List<string>();
        // The completion callback records mValue, so "done 10" proves that the end value is
        // written before OnComplete runs.
        var t = ValueTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add($"done {mValue}"));
        Assert.Equal(0f, mValue);
        FrameLoop.StepFrames(5, FRAME); // the delay
        Assert.Equal(0f, mValue);
        // OnStart has fired by the end of the delay although the value has not moved yet.
        Assert.Equal(new[] { "start" }, log);
        FrameLoop.StepFrames(5, FRAME);
        Assert.Equal(5f, mValue, 3);
        // Delay and play need 15 frames; the sixteenth absorbs rounding in the summed frame times.
        // The value must then be exactly 10, with no tolerance.
        FrameLoop.StepFrames(6, FRAME);
        Assert.Equal(10f, mValue);
        Assert.Equal(new[] { "start", "done 10" }, log);
        Assert.False(t.IsActive);
        Assert.Equal(0, Lantern.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void TheStartValueIsTakenWhenTheTweenStartsPlaying()
    {
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.2f);
        FrameLoop.Step(FRAME);
        mValue = 6f; // changed during the delay
        FrameLoop.StepFrames(6, FRAME); // 0.2 s delay, then 0.5 s of play from 6
        // Seven frames make 0.7 s, less the 0.2 s delay leaves half of the tween: 6 + (10 - 6) ×
        // 0.5 = 8. A start value taken at creation would give 5.
        Assert.Equal(8f, mValue, 3);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Unset, 0.75f)]     // the default ease is out-quad
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void EasesShapeTheProgress(Ease ease, float atHalf)
    {
        ValueTo(1f, 1f).SetEase(ease);
        // Half of the time gives 1 - 0.5² = 0.75 for out-quad, 1 - 0.5³ = 0.875 for out-cubic and
        // 0.5² = 0.25 for in-quad.
        FrameLoop.StepFrames(5, FRAME);
        Assert.Equal(atHalf, mValue, 3);
    }

    [Fact]
    public void TimeScaleSlowsTweensUnlessTheyRunInRealTime()
    {
        float unscaled = 0f;
        ValueTo(1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween ignore Time.TimeScale, so after 0.5 s it is at 0.5
        // while the scaled one is at 0.25.
        Lantern.Engine.Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0.5f;
        FrameLoop.StepFrames(5, FRAME);
        Assert.Equal(0.25f, mValue, 3);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void SnappingRoundsToWholeUnitsAndVectorsTween()
    {
        var rect = Node.CreateUI("r").RectTransform;
        rect.TweenAnchorPos(new Vector2(10, -10), 1f, snapping: true).SetEase(Ease.Linear);
        // 3 × 0.111 s is a third of the way, 3.33 and -3.33 unsnapped, which round to 3 and -3.
        FrameLoop.StepFrames(3, 0.111f);
        Assert.Equal(new Vector2(3, -3), rect.AnchoredPosition);

        var node = new Node("n");
        node.Transform.TweenScale(2f, 0.5f);
        node.Transform.TweenMoveX(100f, 0.5f);
        FrameLoop.StepFrames(6, FRAME);
        Assert.Equal(new Vector3(2, 2, 2), node.Transform.LocalScale);
        Assert.Equal(100f, node.Transform.Position.X);
    }

    [Fact]
    public void KillingStopsWithOrWithoutCompleting()
    {
        var done = 0;
        var a = ValueTo(10f, 1f).OnComplete(() => done++);
        FrameLoop.Step(FRAME);
        a.Kill();
        float after = mValue;
        // Twenty frames would be enough to finish the tween, so an unchanged value and no
        // OnComplete show that it is really gone.
        FrameLoop.StepFrames(20, FRAME);
        Assert.Equal(after, mValue);
        Assert.Equal(0, done);

        var b = ValueTo(20f, 1f).OnComplete(() => done++);
        FrameLoop.Step(FRAME);
        // Killing with complete: true jumps to the end value and runs OnComplete at once, without
        // another frame.
        b.Kill(complete: true);
        Assert.Equal(20f, mValue);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TweensOfADestroyedTargetEndQuietly()
    {
        var node = new Node("n");
        var calls = 0;
        // Completion adds 100, so a wrong OnComplete cannot be mistaken for extra updates. The
        // expected 2 is one update in each of the first two frames.
        node.Transform.TweenScale(3f, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        FrameLoop.Step(FRAME);
        EngineObject.Destroy(node);
        FrameLoop.StepFrames(20, FRAME);
        Assert.Equal(2, calls); // the node lives until the end of the frame it was destroyed in
        Assert.Equal(0, Lantern.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void KillByTargetFindsTheTweensOfThatObject()
    {
        var a = new Node("a").Transform;
        var b = new Node("b").Transform;
        a.TweenScale(2f, 1f);
        a.TweenMoveX(5f, 1f);
        b.TweenScale(2f, 1f);
        Assert.True(Lantern.Engine.Tweens.IsTweening(a));
        // KillTweens returns how many tweens it ended: the scale and the move of a, not the scale
        // of b.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Lantern.Engine.Tweens.IsTweening(a));
        Assert.True(Lantern.Engine.Tweens.IsTweening(b));
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void LoopsRestartBounceOrAccumulate(LoopType type, float[] every5Frames)
    {
        // Two loops of 1 s are sampled every 0.5 s. Yoyo runs the second loop backwards, from 10
        // to 0; Incremental starts it where the first ended, so it reaches 20.
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(2, type);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            FrameLoop.StepFrames(5, FRAME);
            // Rounded because the summed frame times leave small errors that an exact array
            // comparison would reject.
            seen.Add(MathF.Round(mValue, 3));
        }
        // A restart loop shows its start value again at the loop boundary.
        if (type == LoopType.Restart) Assert.Equal(new[] { 5f, 0f, 5f, 10f }, seen);
        else Assert.Equal(every5Frames, seen);
    }

    [Fact]
    public void ASequencePlaysItsPartsInOrderWithJoinsIntervalsAndCallbacks()
    {
        float x = 0f, y = 0f;
        var log = new List<string>();
        var seq = Lantern.Engine.Tweens.Sequence();
        // The timeline is x from 0 to 0.5 s, y joined at 0 and lasting to 1 s, the interval to 1.5
        // s, the callback there, then mValue to 2 s. The interval begins after the longer of the
        // joined parts, which is why the duration is 2 and not 1.5.
        seq.Append(Lantern.Engine.Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
           .Join(Lantern.Engine.Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear))
           .AppendInterval(0.5f)
           .AppendCallback(() => log.Add($"callback x={x} y={y}"))
           .Append(ValueTo(4f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("sequence done"));
        Assert.Equal(2f, seq.Duration);
        Assert.Equal(1, Lantern.Engine.Tweens.ActiveCount); // the parts are driven by the sequence

        FrameLoop.StepFrames(3, FRAME);
        // After 0.3 s, x is at 0.3 / 0.5 = 0.6 and y at 0.3 / 1 = 0.3.
        Assert.Equal(0.6f, x, 3);
        Assert.Equal(0.3f, y, 3);
        // Stops at 1.5 s, on the border between the callback and the last part, so the callback
        // has run while mValue is still 0.
        FrameLoop.StepFrames(12, FRAME);
        Assert.Equal(new[] { "callback x=1 y=1" }, log);
        Assert.Equal(0f, mValue, 3);
        FrameLoop.StepFrames(6, FRAME);
        Assert.Equal(4f, mValue);
        Assert.Equal(new[] { "callback x=1 y=1", "sequence done" }, log);
    }

    [Fact]
    public void ErrorsInCallbacksAreLoggedAndTheTweenGoesOn()
    {
        var logged = new List<string>();
        // MessageLogged is static and outlives this test, so the clean-up stands in a finally
        // block and runs even when an assertion fails.
        EngineLog.MessageLogged += (_, m) => logged.Add(m);
        try
        {
            ValueTo(1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("bad update"));
            FrameLoop.StepFrames(3, FRAME);
            Assert.Equal(1f, mValue);
            Assert.Contains(logged, m => m.Contains("bad update"));
        }
        finally { Lantern.Engine.Tests.Core.EngineLogTestHook.Clear(); }
    }

    [Fact]
    public void BadArgumentsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueTo(1f, 1f).SetLoops(0));
        var endless = ValueTo(1f, 1f).SetLoops(-1);
        // A sequence has a duration made up of its parts, and a tween that loops forever has no
        // end to add.
        Assert.Throws<ArgumentException>(() => Lantern.Engine.Tweens.Sequence().Append(endless));
    }
}
