namespace Lantern.Engine;

/// <summary>Frame time. Game time is scaled by <see cref="TimeScale"/>; unscaled and real time are not.</summary>
public static class Time
{
    internal static float mDeltaTime, mUnscaledDeltaTime, mFixedDeltaTime = 0.02f;
    internal static double mTime, mUnscaledTime, mFixedTime, mRealtime;
    internal static float mTimeScale = 1f;
    internal static float mMaximumDeltaTime = 1f / 3f;
    internal static int mFrameCount;
    internal static bool mInFixedStep;

    /// <summary>Game seconds of this frame (the fixed step inside fixed-step moments).</summary>
    public static float DeltaTime => mInFixedStep ? mFixedDeltaTime : mDeltaTime;

    public static float UnscaledDeltaTime => mUnscaledDeltaTime;

    /// <summary>Game seconds since start, at the beginning of this frame.</summary>
    public static float GameTime => (float)(mInFixedStep ? mFixedTime : mTime);

    public static double GameTimeAsDouble => mInFixedStep ? mFixedTime : mTime;

    public static float UnscaledTime => (float)mUnscaledTime;

    /// <summary>Real seconds since the engine started, read when asked.</summary>
    public static float RealtimeSinceStartup => (float)FrameLoop.Clock.Seconds;

    public static float FixedDeltaTime
    {
        get => mFixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed time step must be positive");
            mFixedDeltaTime = value;
        }
    }

    public static float FixedTime => (float)mFixedTime;

    public static float TimeScale
    {
        get => mTimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
            mTimeScale = value;
        }
    }

    /// <summary>A frame never advances game time by more than this (a stall does not fast-forward the game).</summary>
    public static float MaximumDeltaTime
    {
        get => mMaximumDeltaTime;
        set => mMaximumDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames started since the engine started; 1 during the first frame.</summary>
    public static int FrameCount => mFrameCount;

    internal static void Reset()
    {
        mDeltaTime = mUnscaledDeltaTime = 0f;
        mFixedDeltaTime = 0.02f;
        mTime = mUnscaledTime = mFixedTime = mRealtime = 0;
        mTimeScale = 1f;
        mMaximumDeltaTime = 1f / 3f;
        mFrameCount = 0;
        mInFixedStep = false;
    }
}
