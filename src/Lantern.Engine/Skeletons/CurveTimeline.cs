namespace Lantern.Engine.Skeletons;

/// <summary>Something an animation changes over time.</summary>
public abstract class Timeline
{
    /// <summary>The time of the last key.</summary>
    public abstract float Duration { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, moving what it keys <paramref name="alpha"/> of
    /// the way from the current pose (1 replaces it). Event timelines add the events keyed after
    /// <paramref name="lastTime"/> up to <paramref name="time"/> to <paramref name="events"/>.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<Event> events, float alpha);

    /// <summary>What the timeline keys, the same for two timelines that key the same thing; -1 for events.</summary>
    public abstract long PropertyId { get; }

    /// <summary>The last key at or before time, or -1 before the first.</summary>
    protected static int Search(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        if (hi < 0 || time < times[0]) return -1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>
/// Keys of one or more numbers, each key eased to the next linearly, stepped (held until the next),
/// or along a cubic Bézier curve whose control points are in (time, value) units, one per number.
/// </summary>
public abstract class CurveTimeline : Timeline
{
    public const byte LINEAR = 0, STEPPED = 1, BEZIER = 2;

    protected readonly float[] mTimes;
    protected readonly float[] mValues;
    protected readonly int mChannels;
    readonly byte[] mCurves;
    readonly float[] mBezier;

    protected CurveTimeline(int frameCount, int channels)
    {
        if (frameCount < 1) throw new ArgumentException("a timeline needs at least one key", nameof(frameCount));
        mTimes = new float[frameCount];
        mValues = new float[frameCount * channels];
        mChannels = channels;
        mCurves = new byte[frameCount];
        mBezier = new float[frameCount * channels * 4];
    }

    public int FrameCount => mTimes.Length;
    public int Channels => mChannels;
    public override float Duration => mTimes[^1];

    public float GetTime(int frame) => mTimes[frame];
    public float GetValue(int frame, int channel) => mValues[frame * mChannels + channel];

    public void SetFrame(int frame, float time, ReadOnlySpan<float> values)
    {
        mTimes[frame] = time;
        values.CopyTo(mValues.AsSpan(frame * mChannels, mChannels));
    }

    /// <summary>How the key at <paramref name="frame"/> eases to the next: <see cref="LINEAR"/>, <see cref="STEPPED"/> or <see cref="BEZIER"/>.</summary>
    public byte GetCurveType(int frame) => mCurves[frame];

    public void SetStepped(int frame) => mCurves[frame] = STEPPED;

    public void SetLinear(int frame) => mCurves[frame] = LINEAR;

    /// <summary>The control points of one number's curve from key <paramref name="frame"/> to the next, in time and value units.</summary>
    public void SetBezier(int frame, int channel, float cx1, float cy1, float cx2, float cy2)
    {
        mCurves[frame] = BEZIER;
        int i = (frame * mChannels + channel) * 4;
        mBezier[i] = cx1; mBezier[i + 1] = cy1; mBezier[i + 2] = cx2; mBezier[i + 3] = cy2;
    }

    /// <summary>Number <paramref name="channel"/> at <paramref name="time"/>, where <paramref name="frame"/> is the key at or before it.</summary>
    protected float ValueAt(int frame, int channel, float time)
    {
        float v0 = mValues[frame * mChannels + channel];
        if (frame == mTimes.Length - 1) return v0;
        byte curve = mCurves[frame];
        if (curve == STEPPED) return v0;
        float t0 = mTimes[frame], t1 = mTimes[frame + 1];
        float v1 = mValues[(frame + 1) * mChannels + channel];
        if (t1 <= t0) return v1;
        if (curve == LINEAR) return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        int b = (frame * mChannels + channel) * 4;
        return Bezier(time, t0, v0, mBezier[b], mBezier[b + 1], mBezier[b + 2], mBezier[b + 3], t1, v1);
    }

    /// <summary>The curve's value where its time coordinate equals time (the time coordinate rises along the curve).</summary>
    static float Bezier(float time, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        float lo = 0, hi = 1, s = (time - x0) / (x3 - x0);
        for (int i = 0; i < 20; i++)
        {
            float x = Cubic(s, x0, x1, x2, x3);
            if (MathF.Abs(x - time) < 1e-6f) break;
            if (x < time) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(s, y0, y1, y2, y3);
    }

    static float Cubic(float s, float p0, float p1, float p2, float p3)
    {
        float u = 1 - s;
        return u * u * u * p0 + 3 * u * u * s * p1 + 3 * u * s * s * p2 + s * s * s * p3;
    }
}
