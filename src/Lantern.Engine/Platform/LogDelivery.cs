using System.Collections.Concurrent;

namespace Lantern.Engine;

/// <summary>
/// Hands the engine log's lines to handlers on the main thread: lines logged anywhere (pool threads
/// too) wait in a queue and go out at the start of the next frame, in the order logged. One per
/// engine context; it listens to the log only while it has handlers.
/// </summary>
internal sealed class LogDelivery
{
    // lines beyond this wait for the next frame
    const int MAX_PER_FRAME = 1000;

    readonly ConcurrentQueue<(LogLevel level, string text)> mQueue = new();
    Action<LogLevel, string> mHandlers;
    Action<LogLevel, string> mListener;
    Action mDrain;

    public void Add(Action<LogLevel, string> handler)
    {
        if (handler == null) return;
        mHandlers += handler;
        if (mListener != null) return;
        mListener = (level, text) => mQueue.Enqueue((level, text));
        mDrain = Drain;
        EngineLog.MessageLogged += mListener;
        FrameLoop.InputPhase += mDrain;
    }

    public void Remove(Action<LogLevel, string> handler)
    {
        mHandlers -= handler;
        if (mHandlers != null || mListener == null) return;
        EngineLog.MessageLogged -= mListener;
        FrameLoop.InputPhase -= mDrain;
        mListener = null;
        mDrain = null;
        mQueue.Clear();
    }

    void Drain()
    {
        // what is queued now; what a handler logs waits for the next frame
        int n = Math.Min(mQueue.Count, MAX_PER_FRAME);
        if (n == 0 || mHandlers == null) return;
        var handlers = mHandlers.GetInvocationList();
        for (int i = 0; i < n && mQueue.TryDequeue(out var line); i++)
            foreach (Action<LogLevel, string> handler in handlers)
            {
                // one handler's failure does not keep the line from the others
                try { handler(line.level, line.text); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
    }
}
