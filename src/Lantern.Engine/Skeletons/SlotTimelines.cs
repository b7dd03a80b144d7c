namespace Lantern.Engine.Skeletons;

/// <summary>Which channels of a slot's colour a colour timeline keys.</summary>
public enum ColorChannels
{
    Rgba,
    Rgb,
    Alpha,
}

/// <summary>Keys a slot's colour (all four channels, the three colour channels, or alpha alone).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int frameCount, int slotIndex, ColorChannels channels)
        : base(frameCount, channels == ColorChannels.Rgba ? 4 : channels == ColorChannels.Rgb ? 3 : 1)
    {
        SlotIndex = slotIndex;
        Keyed = channels;
    }

    public int SlotIndex { get; }
    public ColorChannels Keyed { get; }
    public override long PropertyId => (2L << 40) | ((long)SlotIndex << 8) | (long)Keyed;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha)
    {
        var slot = skeleton.Slots[SlotIndex];
        int frame = Search(mTimes, time);
        var target = slot.Data.Color;
        if (frame >= 0)
        {
            if (Keyed == ColorChannels.Alpha) target.a = ValueAt(frame, 0, time);
            else
            {
                target.r = ValueAt(frame, 0, time);
                target.g = ValueAt(frame, 1, time);
                target.b = ValueAt(frame, 2, time);
                if (Keyed == ColorChannels.Rgba) target.a = ValueAt(frame, 3, time);
            }
        }
        var c = slot.Color;
        if (Keyed != ColorChannels.Alpha)
        {
            c.r += (target.r - c.r) * alpha;
            c.g += (target.g - c.g) * alpha;
            c.b += (target.b - c.b) * alpha;
        }
        if (Keyed != ColorChannels.Rgb) c.a += (target.a - c.a) * alpha;
        slot.Color = c;
    }
}

/// <summary>Keys which attachment a slot shows (a null name shows nothing). Discrete: applied once the mix is half way.</summary>
public sealed class AttachmentTimeline : Timeline
{
    readonly float[] mTimes;
    readonly string[] mNames;

    public AttachmentTimeline(int slotIndex, float[] times, string[] names)
    {
        SlotIndex = slotIndex;
        mTimes = times;
        mNames = names;
    }

    public int SlotIndex { get; }
    public override float Duration => mTimes[^1];
    public override long PropertyId => (3L << 40) | ((long)SlotIndex << 8);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha)
    {
        if (alpha < 0.5f) return;
        var slot = skeleton.Slots[SlotIndex];
        int frame = Search(mTimes, time);
        var name = frame < 0 ? slot.Data.AttachmentName : mNames[frame];
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }
}

/// <summary>Keys the order slots are drawn in (slot indices back to front; null is the setup order).</summary>
public sealed class DrawOrderTimeline : Timeline
{
    readonly float[] mTimes;
    readonly int[][] mOrders;

    public DrawOrderTimeline(float[] times, int[][] orders)
    {
        mTimes = times;
        mOrders = orders;
    }

    public override float Duration => mTimes[^1];
    public override long PropertyId => 4L << 40;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha)
    {
        if (alpha < 0.5f) return;
        int frame = Search(mTimes, time);
        var order = frame < 0 ? null : mOrders[frame];
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        for (int i = 0; i < drawOrder.Count; i++) drawOrder[i] = slots[order is null ? i : order[i]];
    }
}

/// <summary>Fires the events keyed after the last time up to the current one.</summary>
public sealed class EventTimeline : Timeline
{
    readonly float[] mTimes;
    readonly Event[] mEvents;

    public EventTimeline(float[] times, Event[] events)
    {
        mTimes = times;
        mEvents = events;
    }

    public override float Duration => mTimes[^1];

    public IReadOnlyList<Event> Events => mEvents;
    public override long PropertyId => -1;

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha)
    {
        if (events is null) return;
        if (lastTime > time)
        {
            // wrapped round a loop: the rest of the last pass, then from the start
            Fire(lastTime, float.MaxValue, events);
            lastTime = -1f;
        }
        Fire(lastTime, time, events);
    }

    void Fire(float after, float upTo, List<Event> events)
    {
        for (int i = 0; i < mTimes.Length; i++)
        {
            float t = mTimes[i];
            if (t > after && t <= upTo) events.Add(mEvents[i]);
        }
    }
}
