namespace Lantern.Engine;

/// <summary>
/// Work that finishes in the background. A frame task yields it to wait for it; <see cref="Completed"/>
/// is called once, on the main thread, at the start of the first frame that sees it done.
/// </summary>
public abstract class AsyncOperation : IFrameWait
{
    Action<AsyncOperation> mCompleted;
    Action mWatch;
    bool mReported;

    public abstract bool IsDone { get; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public abstract float Progress { get; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Called with the operation when it is done (set before or after it is: never twice).</summary>
    public Action<AsyncOperation> Completed
    {
        get => mCompleted;
        set
        {
            mCompleted = value;
            if (value != null && !mReported && mWatch == null)
            {
                mWatch = Watch;
                FrameLoop.InputPhase += mWatch;
            }
        }
    }

    void Watch()
    {
        if (!IsDone) return;
        FrameLoop.InputPhase -= mWatch;
        mWatch = null;
        mReported = true;
        mCompleted?.Invoke(this);
    }
}
