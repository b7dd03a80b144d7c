/*
 * Exercises AnimationState, which plays and queues animations on numbered tracks and poses a
 * skeleton. The constructor hooks the state's callbacks to one shared log, so the tests can
 * compare the exact order of events. Time moves only through Step, which calls Update and then
 * Apply, the way a frame would. The numbers rest on the fixture's animations: walk lasts 1 s with
 * an event at 0.5 s, and jump lasts 0.5 s.
 */
using Lantern.Engine.Skeletons;

namespace Lantern.Engine.Tests.Skeletons;

public class AnimationStateTests : ContextFixture
{
    readonly Skeleton mSkeleton;
    readonly AnimationState mState;
    readonly List<string> mLog = new();

    public AnimationStateTests()
    {
        var data = SkeletonFixtures.Load();
        mSkeleton = new Skeleton(data);
        mState = new AnimationState(new AnimationStateData(data));
        // An entry's text is its animation's name, so log lines read like "start walk".
        mState.Start = e => mLog.Add("start " + e);
        mState.Interrupt = e => mLog.Add("interrupt " + e);
        mState.End = e => mLog.Add("end " + e);
        mState.Dispose = e => mLog.Add("dispose " + e);
        mState.Complete = e => mLog.Add("complete " + e);
        mState.Event = (e, ev) => mLog.Add("event " + ev.Data.Name + " " + e);
    }

    /// <summary>
    /// Update advances the clocks and Apply poses the skeleton. The number and size of the steps
    /// matter, because a queued entry is not switched in midway through a step.
    /// </summary>
    void Step(float dt, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            mState.Update(dt);
            mState.Apply(mSkeleton);
        }
    }

    [Fact]
    public void AOneShotStartsFiresItsEventCompletesOnceAndHoldsItsLastPose()
    {
        var entry = mState.SetAnimation(0, "walk", false);
        var own = new List<string>();
        entry.Complete = e => own.Add("complete");
        Assert.Equal(new[] { "start walk" }, mLog);
        mState.Apply(mSkeleton);
        // 8 × 0.25 s = 2 s, twice the length of walk, so a second event or completion would show
        // up here.
        Step(0.25f, 8);
        Assert.Equal(new[] { "start walk", "event step walk", "complete walk" }, mLog);
        Assert.Equal(new[] { "complete" }, own);
        Assert.Equal(10f, mSkeleton.FindBone("body").X);
        Assert.Same(entry, mState.GetCurrent(0));
    }

    [Fact]
    public void ALoopCompletesEveryPassAndItsEventsComeBack()
    {
        mState.SetAnimation(0, "walk", true);
        mState.Apply(mSkeleton);
        // The event falls at 0.5, 1.5 and 2.5 s; the last one lies exactly on the final step, so a
        // key at the current time counts as reached.
        Step(0.25f, 10); // 2.5 s: two passes done, the third past its event
        Assert.Equal(3, mLog.Count(l => l == "event step walk"));
        Assert.Equal(2, mLog.Count(l => l == "complete walk"));
    }

    [Fact]
    public void SettingAgainInterruptsEndsAndDropsWhatWasQueued()
    {
        mState.SetAnimation(0, "walk", true);
        mState.AddAnimation(0, "jump", false, 0);
        mState.Apply(mSkeleton);
        Step(0.1f);
        mLog.Clear();
        var jump = mState.SetAnimation(0, "jump", false);
        // The queued jump is disposed first and gets no start or end, since it never played. Only
        // then is walk taken down and the new jump started.
        Assert.Equal(new[] { "dispose jump", "interrupt walk", "end walk", "dispose walk", "start jump" }, mLog);
        Assert.Same(jump, mState.GetCurrent(0));
        Assert.Null(jump.MixingFrom); // no mix set: the switch is at once
    }

    [Fact]
    public void AQueuedEntryStartsAfterItsDelayWithTheTimeItOvershot()
    {
        mState.SetAnimation(0, "jump", false);
        // A delay of 0 is replaced by the length of the entry before it, here 0.5 s.
        var walk = mState.AddAnimation(0, "walk", false, 0); // after the 0.5 s jump
        Assert.Equal(0.5f, walk.Delay);
        mState.Apply(mSkeleton);
        Step(0.2f, 3);
        // At 0.6 s the delay has passed, yet jump is still current; the change comes with the next
        // step. Walk then stands at 0.8 - 0.5 = 0.3 s, so the late switch loses no time.
        Assert.Equal("jump", mState.GetCurrent(0).ToString());
        Step(0.2f);
        Assert.Same(walk, mState.GetCurrent(0));
        Assert.Equal(0.3f, walk.TrackTime, 4);
        Assert.Equal(new[] { "start jump", "complete jump", "interrupt jump", "end jump", "dispose jump", "start walk" }, mLog);
    }

    [Fact]
    public void AMixBlendsTheOldPoseIntoTheNewOverItsDuration()
    {
        mState.Data.SetMix("jump", "walk", 0.4f);
        mState.SetAnimation(0, "jump", false);
        mState.Apply(mSkeleton);
        Step(0.5f);
        var root = mSkeleton.FindBone("root");
        Assert.Equal(100f, root.Y);
        var walk = mState.SetAnimation(0, "walk", true);
        Assert.Equal(0.4f, walk.MixDuration);
        Step(0.2f); // half way: the root (keyed by jump only) half way back to its setup pose
        Assert.Equal(50f, root.Y, 3);
        Assert.Contains("interrupt jump", mLog);
        // The old entry is interrupted at once but ends only when the mix is over, since its pose
        // is still needed for blending.
        Assert.DoesNotContain("end jump", mLog);
        Step(0.2f);
        // Brings the mix to 0.5 s, past its 0.4 s, so the old entry has been let go.
        Step(0.1f);
        Assert.Equal(0f, root.Y);
        Assert.Null(walk.MixingFrom);
        Assert.Contains("end jump", mLog);
        Assert.Contains("dispose jump", mLog);
    }

    [Fact]
    public void TimeScalesAndTheDelayOfAFirstEntryCount()
    {
        mState.TimeScale = 2;
        var entry = mState.SetAnimation(0, "walk", false);
        entry.TimeScale = 0.5f;
        mState.Apply(mSkeleton);
        // 0.25 s × 2 (state) × 0.5 (entry) = 0.25 s on the track.
        Step(0.25f);
        Assert.Equal(0.25f, entry.TrackTime, 4);

        // On an empty track the added entry becomes current immediately, but its clock stays at 0
        // until the delay has run out.
        var late = mState.AddAnimation(1, "jump", false, 0.5f);
        Assert.Same(late, mState.GetCurrent(1));
        Step(0.1f);
        Assert.Equal(0f, late.TrackTime);
        Step(0.2f); // 0.6 s of the state's scaled time: 0.1 s past the delay
        Assert.Equal(0.1f, late.TrackTime, 4);
    }

    [Fact]
    public void ACallbackMaySetTheNextAnimation()
    {
        // Replaces the logging handler and changes the track while the state is still reporting on
        // it.
        mState.Complete = e => { if (e.Animation.Name == "jump") mState.SetAnimation(0, "walk", true); };
        mState.SetAnimation(0, "jump", false);
        mState.Apply(mSkeleton);
        Step(0.3f, 2);
        Assert.Equal("walk", mState.GetCurrent(0).ToString());
        Assert.Contains("start walk", mLog);
    }

    [Fact]
    public void ClearingATrackEndsItsEntries()
    {
        mState.SetAnimation(0, "walk", true);
        mState.Apply(mSkeleton);
        mLog.Clear();
        mState.ClearTrack(0);
        Assert.Null(mState.GetCurrent(0));
        // Clearing, unlike setting a new animation, raises no interrupt.
        Assert.Equal(new[] { "end walk", "dispose walk" }, mLog);
        Assert.Throws<ArgumentException>(() => mState.SetAnimation(0, "fly", true));
    }
}
