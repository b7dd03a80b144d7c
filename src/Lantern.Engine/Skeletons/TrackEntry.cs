namespace Lantern.Engine.Skeletons;

/// <summary>Called with the track entry a state change concerns.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>Called with the track entry whose animation fired an event, and the event.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, Event e);

/// <summary>
/// One animation played on a track: its clock, loop flag, speed, strength, the mix into it, and the
/// entry queued after it. The callbacks are called for this entry only, before the state's own.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry() { }

    public Animation Animation { get; internal set; }
    public int TrackIndex { get; internal set; }
    /// <summary>The entry queued to play after this one, or null.</summary>
    public TrackEntry Next { get; internal set; }
    /// <summary>The entry this one is mixing in from, or null.</summary>
    public TrackEntry MixingFrom { get; internal set; }
    internal TrackEntry Previous;

    public bool Loop;
    /// <summary>Seconds (of the previous entry's clock) before this one starts.</summary>
    public float Delay;
    /// <summary>Seconds this entry has played, its time scale applied.</summary>
    public float TrackTime;
    public float TimeScale = 1f;
    /// <summary>How strongly the animation poses the skeleton: 1 replaces the pose below, 0 leaves it.</summary>
    public float Alpha = 1f;
    public float MixTime;
    public float MixDuration;
    public float AnimationStart;
    public float AnimationEnd;

    // while mixing in: which timelines of the entry mixed out from are also keyed by this one
    internal bool[] mFromKeyedHere;
    internal float mTrackLast = -1, mNextTrackLast = -1, mAnimationLast = -1, mNextAnimationLast = -1;

    public TrackEntryDelegate Start { get; set; }
    public TrackEntryDelegate Interrupt { get; set; }
    public TrackEntryDelegate End { get; set; }
    public TrackEntryDelegate Dispose { get; set; }
    public TrackEntryDelegate Complete { get; set; }
    public TrackEntryEventDelegate Event { get; set; }

    /// <summary>The animation's time at the entry's track time: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = AnimationEnd - AnimationStart;
            if (Loop) return duration <= 0 ? AnimationStart : TrackTime % duration + AnimationStart;
            return MathF.Min(TrackTime + AnimationStart, AnimationEnd);
        }
    }

    /// <summary>True once a non-looping entry has played to its end, or a looping one has played one pass.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    public override string ToString() => Animation?.Name ?? "<none>";
}
