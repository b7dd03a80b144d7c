using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// A routine running on a behaviour across frames: a C# iterator that yields what it waits for —
/// null (the next frame), an <see cref="IFrameWait"/> (seconds, a condition, a web request), another
/// <see cref="FrameTask"/>, or an iterator (run as a nested task). A wait is checked at the earliest
/// in the next frame. The task ends with its owner (destruction, or its node becoming inactive).
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal readonly IEnumerator mRoutine;
    internal readonly Behaviour mOwner;
    internal object mWait;
    internal FrameTask mWaiter;      // the task that started this one as a nested step
    internal bool mWaitingOnChild;
    internal int mLastAdvanceFrame = -1;
    bool mDone;

    internal FrameTask(Behaviour owner, IEnumerator routine, FrameTask waiter)
    {
        mOwner = owner;
        mRoutine = routine;
        mWaiter = waiter;
    }

    public bool IsDone => mDone;
    public bool IsRunning => !mDone;

    /// <summary>The error that ended the task, or null.</summary>
    public Exception Error { get; private set; }

    public Behaviour Owner => mOwner;

    bool IFrameWait.KeepWaiting => !mDone;

    /// <summary>Ends the task and any nested task it is waiting on; it never resumes.</summary>
    public void Stop()
    {
        if (mDone) { mOwner?.mTasks?.Remove(this); return; }
        MarkDone();
        // A stopped nested step counts as over: the task that started it goes on next frame.
        if (mWaiter is { IsDone: false } w && ReferenceEquals(w.mWait, this))
        {
            w.mWait = null;
            w.mWaitingOnChild = false;
        }
    }

    internal void MarkDone()
    {
        mDone = true;
        if (mWait is FrameTask child && ReferenceEquals(child.mWaiter, this)) child.Stop();
        mWait = null;
        mOwner?.mTasks?.Remove(this);
    }

    internal void Fail(Exception ex)
    {
        Error = ex;
        MarkDone();
    }
}

/// <summary>The frame tasks of one engine context, resumed once per frame in the task phase.</summary>
internal sealed class FrameTasks
{
    readonly EngineContext mContext;
    readonly TimeState mTime;
    readonly List<FrameTask> mRunning = new();

    internal FrameTasks(EngineContext context)
    {
        mContext = context;
        mTime = context.mTime;
    }

    internal int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < mRunning.Count; i++) if (!mRunning[i].IsDone) n++;
            return n;
        }
    }

    internal FrameTask Start(Behaviour owner, IEnumerator routine, FrameTask waiter)
    {
        var task = new FrameTask(owner, routine, waiter);
        (owner.mTasks ??= new List<FrameTask>()).Add(task);
        mRunning.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Runs the task up to its next wait (or its end).</summary>
    void Advance(FrameTask task)
    {
        while (!task.IsDone)
        {
            task.mLastAdvanceFrame = mTime.mFrameCount;
            bool more;
            try
            {
                more = task.mRoutine.MoveNext();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                FailChain(task, ex);
                return;
            }
            if (task.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                Finish(task);
                return;
            }
            var yielded = task.mRoutine.Current;
            switch (yielded)
            {
                case null:
                    task.mWait = null;
                    return;
                case FrameTask other:
                    if (other.IsDone) continue;
                    task.mWait = other;
                    return;
                case IFrameWait wait:
                    if (wait is IArmedWait armed) armed.Arm(mTime, mContext.mLoop);
                    task.mWait = wait;
                    return;
                case IEnumerator nested:
                    task.mWaitingOnChild = true;
                    var child = Start(task.mOwner, nested, task);
                    if (child.IsDone)
                    {
                        task.mWaitingOnChild = false;
                        if (child.Error is not null) return; // the failure already ended this task
                        continue;
                    }
                    task.mWait = child;
                    return;
                default:
                    // Anything else counts as "the next frame", as a bare value would.
                    task.mWait = null;
                    return;
            }
        }
    }

    void Finish(FrameTask task)
    {
        task.MarkDone();
        var waiter = task.mWaiter;
        if (waiter is not null && !waiter.IsDone && ReferenceEquals(waiter.mWait, task))
        {
            // A nested step hands control straight back to the task that started it.
            waiter.mWait = null;
            waiter.mWaitingOnChild = false;
            Advance(waiter);
        }
        else if (waiter is not null && waiter.mWaitingOnChild)
        {
            // Finished inside its first step: the waiter continues from Start's return.
        }
    }

    static void FailChain(FrameTask task, Exception ex)
    {
        for (var t = task; t is not null; t = t.mWaiter)
        {
            if (t.IsDone) break;
            t.Fail(ex);
        }
    }

    /// <summary>The task phase of a frame: resumes every task whose wait is over.</summary>
    internal void Resume()
    {
        int n = mRunning.Count;
        int frame = mTime.mFrameCount;
        for (int i = 0; i < n; i++)
        {
            var task = mRunning[i];
            if (task.IsDone || task.mWaitingOnChild || task.mLastAdvanceFrame == frame) continue;
            var wait = task.mWait;
            if (wait is null) { Advance(task); continue; }
            if (wait is FrameTask child && ReferenceEquals(child.mWaiter, task)) continue; // resumed by the child
            bool keep;
            try { keep = ((IFrameWait)wait).KeepWaiting; }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                FailChain(task, ex);
                continue;
            }
            if (!keep)
            {
                task.mWait = null;
                Advance(task);
            }
        }
        mRunning.RemoveAll(static t => t.IsDone);
    }

    internal void Clear() => mRunning.Clear();
}
