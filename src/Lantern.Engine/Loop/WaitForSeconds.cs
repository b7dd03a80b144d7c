namespace Lantern.Engine;

/// <summary>Waits the given seconds of game time (scaled; stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : IFrameWait, IArmedWait
{
    readonly float mSeconds;
    double mUntil = double.NaN;
    TimeState mTime;

    public WaitForSeconds(float seconds) { mSeconds = seconds; }

    public float Seconds => mSeconds;

    void IArmedWait.Arm(TimeState time, LoopState loop)
    {
        mTime = time;
        mUntil = time.mTime + mSeconds;
    }

    public bool KeepWaiting => double.IsNaN(mUntil) || mTime.mTime < mUntil - 1e-6;
}
