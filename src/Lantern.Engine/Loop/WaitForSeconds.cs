namespace Lantern.Engine;

/// <summary>Waits the given seconds of game time (scaled; stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : IFrameWait, IArmedWait
{
    readonly float mSeconds;
    double mUntil = double.NaN;

    public WaitForSeconds(float seconds) { mSeconds = seconds; }

    public float Seconds => mSeconds;

    void IArmedWait.Arm() => mUntil = Time.mTime + mSeconds;

    public bool KeepWaiting => double.IsNaN(mUntil) || Time.mTime < mUntil - 1e-6;
}
