namespace Lantern.Engine;

/// <summary>
/// Something a frame task can wait on besides the next frame (null), another task or an iterator.
/// Checked once per frame in the task phase.
/// </summary>
public interface IFrameWait
{
    /// <summary>True while the task must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>A wait that starts counting when a task yields it (so a cached wait can be yielded again).</summary>
internal interface IArmedWait
{
    void Arm();
}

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

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IFrameWait, IArmedWait
{
    readonly float mSeconds;
    double mUntil = double.NaN;

    public WaitForSecondsRealtime(float seconds) { mSeconds = seconds; }

    void IArmedWait.Arm() => mUntil = FrameLoop.Clock.Seconds + mSeconds;

    public bool KeepWaiting => double.IsNaN(mUntil) || FrameLoop.Clock.Seconds < mUntil - 1e-6;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : IFrameWait
{
    readonly Func<bool> mCondition;
    public WaitUntil(Func<bool> condition) { mCondition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => !mCondition();
}

/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile : IFrameWait
{
    readonly Func<bool> mCondition;
    public WaitWhile(Func<bool> condition) { mCondition = condition ?? throw new ArgumentNullException(nameof(condition)); }
    public bool KeepWaiting => mCondition();
}
