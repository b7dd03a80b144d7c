namespace Lantern.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait, IArmedWait
{
    readonly float mSeconds;
    double mUntil = double.NaN;
    LoopState mLoop;

    public WaitForSecondsRealtime(float seconds) { mSeconds = seconds; }

    void IArmedWait.Arm(TimeState time, LoopState loop)
    {
        mLoop = loop;
        mUntil = loop.mClock.Seconds + mSeconds;
    }

    public bool KeepWaiting => double.IsNaN(mUntil) || mLoop.mClock.Seconds < mUntil - 1e-6;
}
