namespace Lantern.Engine;

/// <summary>Frame time. Game time is scaled by <see cref="TimeScale"/>; unscaled and real time are not.</summary>
public static class Time
{
    static TimeState T => EngineContext.mSoleTime ?? EngineContext.Current.mTime;

    /// <summary>Game seconds of this frame (the fixed step inside fixed-step moments).</summary>
    public static float DeltaTime
    {
        get { var t = T; return t.mInFixedStep ? t.mFixedDeltaTime : t.mDeltaTime; }
    }

    public static float UnscaledDeltaTime => T.mUnscaledDeltaTime;

    /// <summary>Game seconds since start, at the beginning of this frame.</summary>
    public static float GameTime
    {
        get { var t = T; return (float)(t.mInFixedStep ? t.mFixedTime : t.mTime); }
    }

    public static double GameTimeAsDouble
    {
        get { var t = T; return t.mInFixedStep ? t.mFixedTime : t.mTime; }
    }

    public static float UnscaledTime => (float)T.mUnscaledTime;

    /// <summary>Real seconds since the engine started, read when asked.</summary>
    public static float RealtimeSinceStartup => (float)FrameLoop.Clock.Seconds;

    public static float FixedDeltaTime
    {
        get => T.mFixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed time step must be positive");
            T.mFixedDeltaTime = value;
        }
    }

    public static float FixedTime => (float)T.mFixedTime;

    public static float TimeScale
    {
        get => T.mTimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
            T.mTimeScale = value;
        }
    }

    /// <summary>A frame never advances game time by more than this (a stall does not fast-forward the game).</summary>
    public static float MaximumDeltaTime
    {
        get => T.mMaximumDeltaTime;
        set => T.mMaximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames started since the engine started; 1 during the first frame.</summary>
    public static int FrameCount => T.mFrameCount;
}
