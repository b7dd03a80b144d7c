/*
 * Plays a group of tweens as one tween on a shared time line. The building methods store children
 * and callbacks with their start times and grow mDuration, the length of one loop; children must
 * be added before the sequence starts. Adopt makes the sequence a child's parent and detaches it
 * from the list that drove it. From then on the inherited Goto calls Apply, which hands each child
 * its own local time and then runs the callbacks just passed.
 */
namespace Lantern.Engine;

/// <summary>
/// Tweens placed on one time line: appended one after another, joined to run beside the last one,
/// or inserted at a time; intervals and callbacks too. The sequence drives its tweens itself.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float at, Tween tween)> mItems = new();
    readonly List<(float at, Action action)> mCallbacks = new();
    /// <summary>
    /// Start of the last appended tween, where Join places its own. Inserts and appended intervals
    /// leave it alone.
    /// </summary>
    float mLastAppendAt;
    int mLastLoop;
    /// <summary>
    /// Negative means nothing of this loop has played yet, which lets a callback at time 0 fire.
    /// </summary>
    float mLastLocal = -1f;

    /// <summary>
    /// An ease here would bend the whole time line, on top of each child's own ease.
    /// </summary>
    internal Sequence() { mEase = Ease.Linear; }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        // Noted before mDuration grows: after a 1 s tween and a 0.5 s interval, the next tween
        // starts at 1.5.
        mLastAppendAt = mDuration;
        mItems.Add((mDuration, tween));
        mDuration += tween.FullDuration;
        return this;
    }

    /// <summary>Runs beside the last appended tween, starting with it.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        mItems.Add((mLastAppendAt, tween));
        mDuration = System.Math.Max(mDuration, mLastAppendAt + tween.FullDuration);
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        if (at < 0f) throw new ArgumentOutOfRangeException(nameof(at));
        Adopt(tween);
        mItems.Add((at, tween));
        mDuration = System.Math.Max(mDuration, at + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        mDuration += seconds;
        return this;
    }

    /// <summary>Shifts everything already in the sequence later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds));
        for (int i = 0; i < mItems.Count; i++) mItems[i] = (mItems[i].at + seconds, mItems[i].tween);
        for (int i = 0; i < mCallbacks.Count; i++) mCallbacks[i] = (mCallbacks[i].at + seconds, mCallbacks[i].action);
        mLastAppendAt += seconds;
        mDuration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(mDuration, action);

    public Sequence InsertCallback(float at, Action action)
    {
        mCallbacks.Add((at, action ?? throw new ArgumentNullException(nameof(action))));
        mDuration = System.Math.Max(mDuration, at);
        return this;
    }

    void Adopt(Tween tween)
    {
        if (tween is null) throw new ArgumentNullException(nameof(tween));
        if (mStarted) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (tween.mParent is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        // It would make mDuration infinite, leaving no end to append after.
        if (float.IsInfinity(tween.FullDuration)) throw new ArgumentException("an endless tween cannot be placed in a sequence");
        if (ReferenceEquals(tween, this)) throw new ArgumentException("a sequence cannot contain itself");
        // Having a parent also keeps a finished child from killing itself in Goto, so later loops
        // can replay it.
        tween.mParent = this;
        tween.mList?.Detach(tween);
    }

    internal override void Startup() { }

    internal override void Apply(int loop, float fraction)
    {
        if (loop != mLastLoop)
        {
            // Children stay marked as started, so they keep their first start values.
            for (int i = 0; i < mItems.Count; i++) mItems[i].tween.RewindForLoop();
            mLastLoop = loop;
            mLastLocal = -1f;
        }
        // In a yoyo's odd loops this runs backwards: with linear ease and 4 s, fraction 0.25 gives
        // 3 s.
        float local = Progress(loop, fraction) * mDuration;
        for (int i = 0; i < mItems.Count; i++)
        {
            var (at, tween) = mItems[i];
            if (tween.mKilled) continue;
            // Needed here because Goto, unlike Advance, does not look at the target.
            if (tween.TargetDestroyed) { tween.KillQuietly(); continue; }
            // A started child is driven even before its time, so a new loop or a backward run
            // returns it to its start.
            if (local >= at || tween.mStarted) tween.Goto(System.Math.Max(0f, local - at));
        }
        for (int i = 0; i < mCallbacks.Count; i++)
        {
            var (at, action) = mCallbacks[i];
            bool crossed = local >= at && (mLastLocal < at || (mLastLocal < 0f && at == 0f));
            if (crossed)
            {
                // A throwing callback is logged, so the others still run and mLastLocal is still
                // updated.
                try { action(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        mLastLocal = local;
    }
}
