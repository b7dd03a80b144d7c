namespace Lantern.Engine;

/// <summary>The engine's one random generator (one per engine context), shared by everything that wants a random number.</summary>
public static class SharedRandom
{
    // Draws for the float range: 2^24 + 1 steps so that both 0 and 1 can come out.
    const int UNIT_STEPS = 1 << 24;

    static RandomState S => EngineContext.Current.mRandom;

    /// <summary>Restarts the sequence; the same seed gives the same draws.</summary>
    public static void InitState(int seed)
    {
        var s = S;
        lock (s.mLock) s.mRandom = new Random(seed);
    }

    /// <summary>At least <paramref name="min"/> and below <paramref name="max"/>; <paramref name="min"/> when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var s = S;
        lock (s.mLock) return s.mRandom.Next(min, max);
    }

    /// <summary>Between <paramref name="min"/> and <paramref name="max"/>, both inclusive (in either order).</summary>
    public static float Range(float min, float max)
    {
        int step;
        var s = S;
        lock (s.mLock) step = s.mRandom.Next(0, UNIT_STEPS + 1);
        return FromUnit(min, max, step / (double)UNIT_STEPS);
    }

    /// <summary>Maps t in [0, 1] onto [min, max] so that 0 gives exactly min and 1 exactly max.</summary>
    internal static float FromUnit(float min, float max, double t)
    {
        if (t <= 0) return min;
        if (t >= 1) return max;
        var value = (float)(min + ((double)max - min) * t);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        return value < low ? low : value > high ? high : value;
    }
}
