namespace Lantern.Engine.Skeletons;

/// <summary>
/// Plays animations on numbered tracks over a skeleton: <see cref="Update"/> moves the clocks,
/// <see cref="Apply"/> poses the skeleton (tracks in order, a higher one over a lower one), mixing
/// from the previous animation of a track over the mix duration. Start, interrupt, end, dispose,
/// complete and event callbacks are called after the change, first the entry's, then the state's;
/// a callback may set or add animations.
/// </summary>
public sealed partial class AnimationState
{
    static readonly Animation EMPTY = new("<empty>", System.Array.Empty<Timeline>(), 0);

    readonly List<TrackEntry> mTracks = new();
    readonly List<Event> mFired = new();
    readonly EventQueue mQueue;
    bool mSlotsChanged;

    public AnimationState(AnimationStateData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data), "an animation state needs its mix data");
        mQueue = new EventQueue(this);
    }

    public AnimationStateData Data { get; }
    /// <summary>Speeds every track up (above 1) or down.</summary>
    public float TimeScale = 1f;

    public TrackEntryDelegate Start { get; set; }
    public TrackEntryDelegate Interrupt { get; set; }
    public TrackEntryDelegate End { get; set; }
    public TrackEntryDelegate Dispose { get; set; }
    public TrackEntryDelegate Complete { get; set; }
    public TrackEntryEventDelegate Event { get; set; }

    public IReadOnlyList<TrackEntry> Tracks => mTracks;

    public TrackEntry GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < mTracks.Count ? mTracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary>Plays the animation on the track now, replacing what it plays and dropping what was queued after that.</summary>
    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        if (animation is null) throw new ArgumentNullException(nameof(animation), "SetAnimation needs an animation");
        CheckTrack(trackIndex);
        var current = GetCurrent(trackIndex);
        if (current is not null)
        {
            DisposeNext(current);
            if (current.mNextTrackLast < 0)
            {
                // never applied: replaced outright, no mix out of it
                mTracks[trackIndex] = current.MixingFrom;
                current.MixingFrom = null;
                mQueue.Add(EventType.Interrupt, current);
                mQueue.Add(EventType.End, current);
                mQueue.Add(EventType.Dispose, current);
                current = mTracks[trackIndex];
            }
        }
        var entry = NewEntry(trackIndex, animation, loop, current);
        SetCurrent(trackIndex, entry);
        mQueue.Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) => AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>
    /// Queues the animation after the last one of the track. A delay above 0 counts seconds from the
    /// start of that entry; 0 or less counts back from where it ends, less the mix duration.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        if (animation is null) throw new ArgumentNullException(nameof(animation), "AddAnimation needs an animation");
        CheckTrack(trackIndex);
        var last = GetCurrent(trackIndex);
        while (last?.Next is not null) last = last.Next;
        var entry = NewEntry(trackIndex, animation, loop, last);
        if (last is null)
        {
            entry.Delay = delay > 0 ? delay : 0;
            SetCurrent(trackIndex, entry);
            mQueue.Drain();
            return entry;
        }
        last.Next = entry;
        entry.Previous = last;
        if (delay <= 0)
        {
            float duration = last.AnimationEnd - last.AnimationStart;
            if (last.Loop && duration > 0 && last.TrackTime > 0) duration *= MathF.Ceiling(last.TrackTime / duration);
            delay = MathF.Max(delay + duration - entry.MixDuration, 0);
        }
        entry.Delay = delay;
        return entry;
    }

    /// <summary>Mixes the track back to the setup pose over mixDuration seconds.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var entry = SetAnimation(trackIndex, EMPTY, false);
        entry.MixDuration = mixDuration;
        return entry;
    }

    /// <summary>Stops the track: its entries end at once, without a mix.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        mTracks[trackIndex] = null;
        DisposeNext(current);
        for (var e = current; e is not null; e = e.MixingFrom)
        {
            mQueue.Add(EventType.End, e);
            mQueue.Add(EventType.Dispose, e);
        }
        mSlotsChanged = true;
        mQueue.Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < mTracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track's clock by delta seconds (times the scales) and starts queued entries that are due.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < mTracks.Count; i++)
        {
            var current = mTracks[i];
            if (current is null) continue;
            current.mAnimationLast = current.mNextAnimationLast;
            current.mTrackLast = current.mNextTrackLast;
            float currentDelta = delta * current.TimeScale;
            if (current.Delay > 0)
            {
                current.Delay -= currentDelta;
                if (current.Delay > 0) continue;
                currentDelta = -current.Delay;
                current.Delay = 0;
            }
            var next = current.Next;
            if (next is not null && current.mTrackLast >= next.Delay && current.mTrackLast >= 0)
            {
                // the queued entry is due: it takes over with the time it overshot
                next.TrackTime = current.mTrackLast - next.Delay + delta * next.TimeScale;
                next.Delay = 0;
                current.TrackTime += currentDelta;
                current.Next = null;
                next.Previous = null;
                SetCurrent(i, next);
                continue;
            }
            var from = current.MixingFrom;
            if (from is not null)
            {
                current.MixTime += delta;
                if (current.MixTime >= current.MixDuration)
                {
                    current.MixingFrom = null;
                    for (var e = from; e is not null; e = e.MixingFrom)
                    {
                        mQueue.Add(EventType.End, e);
                        mQueue.Add(EventType.Dispose, e);
                    }
                    mSlotsChanged = true;
                }
                else
                {
                    from.mAnimationLast = from.mNextAnimationLast;
                    from.mTrackLast = from.mNextTrackLast;
                    from.TrackTime += delta * from.TimeScale;
                }
            }
            current.TrackTime += currentDelta;
        }
        mQueue.Drain();
    }

    /// <summary>Poses the skeleton: bones and slot colours from the setup pose, then every track in order.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (skeleton is null) throw new ArgumentNullException(nameof(skeleton), "Apply needs a skeleton");
        skeleton.SetBonesToSetupPose();
        var slots = skeleton.Slots;
        if (mSlotsChanged)
        {
            // what a replaced animation keyed goes back to the setup pose
            skeleton.SetSlotsToSetupPose();
            mSlotsChanged = false;
        }
        else
        {
            for (int i = 0; i < slots.Count; i++) slots[i].Color = slots[i].Data.Color;
        }
        for (int i = 0; i < mTracks.Count; i++)
        {
            var current = mTracks[i];
            if (current is null || current.Delay > 0) continue;
            float mix = 1f;
            var from = current.MixingFrom;
            if (from is not null)
            {
                mix = current.MixDuration > 0 ? MathF.Min(1f, current.MixTime / current.MixDuration) : 1f;
                float fromTime = from.AnimationTime;
                ApplyMixingOut(skeleton, current, from, fromTime, mix);
                from.mNextAnimationLast = fromTime;
                from.mNextTrackLast = from.TrackTime;
            }
            float time = current.AnimationTime;
            mFired.Clear();
            current.Animation.Apply(skeleton, current.mAnimationLast, time, current.Loop, mFired, current.Alpha * mix);
            QueueEvents(current, time);
            current.mNextAnimationLast = time;
            current.mNextTrackLast = current.TrackTime;
        }
        mQueue.Drain();
    }

    // What the new entry keys too goes fully to the old pose first (the new one mixes over it);
    // what only the old one keys fades back to the pose below as the mix goes on.
    static void ApplyMixingOut(Skeleton skeleton, TrackEntry current, TrackEntry from, float fromTime, float mix)
    {
        var timelines = from.Animation.Timelines;
        var keyedHere = current.mFromKeyedHere;
        float time = fromTime, last = from.mAnimationLast;
        float duration = from.Animation.Duration;
        if (from.Loop && duration > 0)
        {
            time %= duration;
            if (last > 0) last %= duration;
        }
        for (int i = 0; i < timelines.Count; i++)
        {
            bool shared = keyedHere is not null && keyedHere[i];
            timelines[i].Apply(skeleton, last, time, null, from.Alpha * (shared ? 1f : 1f - mix));
        }
    }

    static bool[] KeyedByBoth(Animation from, Animation to)
    {
        var ids = new HashSet<long>();
        foreach (var t in to.Timelines) ids.Add(t.PropertyId);
        var shared = new bool[from.Timelines.Count];
        for (int i = 0; i < shared.Length; i++) shared[i] = ids.Contains(from.Timelines[i].PropertyId);
        return shared;
    }

    void QueueEvents(TrackEntry entry, float animationTime)
    {
        for (int i = 0; i < mFired.Count; i++) mQueue.Add(EventType.Event, entry, mFired[i]);
        float duration = entry.AnimationEnd - entry.AnimationStart;
        bool complete;
        if (entry.Loop)
            complete = entry.mTrackLast >= 0 && duration > 0 && MathF.Floor(entry.TrackTime / duration) > MathF.Floor(entry.mTrackLast / duration);
        else
            complete = entry.TrackTime >= duration && entry.mTrackLast < duration;
        if (complete) mQueue.Add(EventType.Complete, entry);
    }

    void SetCurrent(int index, TrackEntry entry)
    {
        var from = mTracks[index];
        mTracks[index] = entry;
        mSlotsChanged = true;
        if (from is not null)
        {
            mQueue.Add(EventType.Interrupt, from);
            if (entry.MixDuration > 0)
            {
                entry.MixingFrom = from;
                entry.MixTime = 0;
                entry.mFromKeyedHere = KeyedByBoth(from.Animation, entry.Animation);
                // only one entry mixes out at a time: an older one is dropped now
                var older = from.MixingFrom;
                from.MixingFrom = null;
                for (var e = older; e is not null; e = e.MixingFrom)
                {
                    mQueue.Add(EventType.End, e);
                    mQueue.Add(EventType.Dispose, e);
                }
            }
            else
            {
                for (var e = from; e is not null; e = e.MixingFrom)
                {
                    mQueue.Add(EventType.End, e);
                    mQueue.Add(EventType.Dispose, e);
                }
                from.MixingFrom = null;
            }
        }
        mQueue.Add(EventType.Start, entry);
    }

    void DisposeNext(TrackEntry entry)
    {
        var next = entry.Next;
        entry.Next = null;
        for (; next is not null; next = next.Next) mQueue.Add(EventType.Dispose, next);
    }

    TrackEntry NewEntry(int trackIndex, Animation animation, bool loop, TrackEntry last) => new()
    {
        TrackIndex = trackIndex,
        Animation = animation,
        Loop = loop,
        AnimationEnd = animation.Duration,
        MixDuration = last is null ? 0 : Data.GetMix(last.Animation, animation),
    };

    void CheckTrack(int trackIndex)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), $"track {trackIndex}: tracks count from 0");
        while (mTracks.Count <= trackIndex) mTracks.Add(null);
    }

    Animation Find(string name) => Data.SkeletonData.FindAnimation(name)
        ?? throw new ArgumentException($"skeleton \"{Data.SkeletonData.Name}\" has no animation \"{name}\"", nameof(name));
}
