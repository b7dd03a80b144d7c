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
    void Arm(TimeState time, LoopState loop);
}
