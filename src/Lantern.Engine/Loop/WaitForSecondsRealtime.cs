namespace Lantern.Engine;

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait, IArmedWait
{
    readonly float mSeconds;
    double mUntil = double.NaN;

    public WaitForSecondsRealtime(float seconds) { mSeconds = seconds; }

    void IArmedWait.Arm() => mUntil = FrameLoop.Clock.Seconds + mSeconds;

    public bool KeepWaiting => double.IsNaN(mUntil) || FrameLoop.Clock.Seconds < mUntil - 1e-6;
}
