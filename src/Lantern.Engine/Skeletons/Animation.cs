namespace Lantern.Engine.Skeletons;

/// <summary>A named clip: timelines over a duration (the time of its last key).</summary>
public sealed class Animation
{
    readonly Timeline[] mTimelines;

    public Animation(string name, Timeline[] timelines, float duration)
    {
        Name = name;
        mTimelines = timelines;
        Duration = duration;
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Timeline> Timelines => mTimelines;

    /// <summary>Poses the skeleton at time (wrapped when looping); events keyed after lastTime up to time go into events.</summary>
    public void Apply(Skeleton skeleton, float lastTime, float time, bool loop, List<Event> events, float alpha)
    {
        if (skeleton is null) throw new ArgumentNullException(nameof(skeleton), "an animation poses a skeleton");
        if (loop && Duration > 0)
        {
            time %= Duration;
            if (lastTime > 0) lastTime %= Duration;
        }
        for (int i = 0; i < mTimelines.Length; i++) mTimelines[i].Apply(skeleton, lastTime, time, events, alpha);
    }

    public override string ToString() => Name;
}
