using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// One background worker over a lock-guarded queue of work events shared by every instance of the
/// engine context. No
/// key has a handler, so the worker consumes each event without acting on it, about one per
/// millisecond. The thread starts when the component first becomes active and is stopped and
/// joined when its node is destroyed; events still queued stay in the queue.
/// </summary>
public class ThreadManager : Manager
{
    /// <summary>The queue of one engine context, with the lock that guards it and the callbacks.</summary>
    sealed class Shared
    {
        public readonly object m_lockObject = new();
        public readonly Queue<ThreadEvent> events = new();
    }

    readonly Shared mShared = EngineContext.Current.Get<Shared>();
    readonly Thread thread;
    Action<NotiData> func;
    readonly ThreadSyncEvent m_SyncEvent;
    volatile bool mStopping;

    public ThreadManager()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(Work) { IsBackground = true, Name = "ThreadManager worker" };
    }

    /// <summary>Queues <paramref name="ev"/> and makes <paramref name="func"/> the completion callback. Any thread.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData> func)
    {
        lock (mShared.m_lockObject)
        {
            this.func = func;
            mShared.events.Enqueue(ev);
        }
    }

    /// <summary>Hands a result to the completion callback, when one is stored.</summary>
    public void OnSyncEvent(NotiData data)
    {
        Action<NotiData> callback;
        lock (mShared.m_lockObject) callback = func;
        callback?.Invoke(data);
    }

    public void OnExtractStream(List<object> evParams) { }
    public void OnExtractFile(List<object> evParams) { }
    public void OnExtractUpdate(float progress) { }

    /// <summary>Events waiting in the current engine context's shared queue.</summary>
    internal static int QueuedEvents
    {
        get
        {
            var shared = EngineContext.Current.Get<Shared>();
            lock (shared.m_lockObject) return shared.events.Count;
        }
    }

    /// <summary>The delegate through which handlers would post their results to the main thread.</summary>
    internal ThreadSyncEvent SyncEvent => m_SyncEvent;

    internal bool IsWorkerRunning => thread.IsAlive;

    protected override void Start()
    {
        thread.Start();
    }

    protected override void OnDestroy()
    {
        mStopping = true;
        if (thread.IsAlive) thread.Join();
    }

    void Work()
    {
        var shared = mShared;
        while (!mStopping)
        {
            lock (shared.m_lockObject)
            {
                try
                {
                    if (shared.events.Count > 0) Consume(shared.events.Dequeue());
                }
                catch (Exception ex)
                {
                    EngineLog.Error(ex.Message);
                }
            }
            Thread.Sleep(1);
        }
    }

    static void Consume(ThreadEvent ev)
    {
        if (ev is null) throw new InvalidOperationException("ThreadManager: an empty slot was queued instead of an event");
        // No key has a handler: the event is dropped.
    }
}
