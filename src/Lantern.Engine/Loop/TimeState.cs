namespace Lantern.Engine;

/// <summary>The clocks of one engine context; <see cref="Time"/> reads the current one.</summary>
internal sealed class TimeState
{
    internal float mDeltaTime, mUnscaledDeltaTime, mFixedDeltaTime = 0.02f;
    internal double mTime, mUnscaledTime, mFixedTime;
    internal float mTimeScale = 1f;
    internal float mMaximumDeltaTime = 1f / 3f;
    internal int mFrameCount;
    internal bool mInFixedStep;
}
