/*
 * Checks the life of ThreadManager's worker: it starts with the first frame, drains the queue and
 * ends with its node. The worker runs in real time, so tests poll the static QueuedEvents count
 * through NetworkSandbox.WaitFor, while FrameLoop.Step drives activation and destruction.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Host.Tests.Services.Network;

namespace Lantern.Host.Tests.Services.Threading;

public class ThreadManagerTests : HostSandbox
{
    readonly Node mNode;
    readonly ThreadManager mManager;

    public ThreadManagerTests()
    {
        mNode = new Node("Workers");
        mManager = mNode.AddComponent<ThreadManager>();
    }

    [Fact]
    public void TheWorkerStartsOnFirstActivationAndConsumesEveryEventWithoutCallingBack()
    {
        int called = 0;
        for (int i = 0; i < 10; i++) mManager.AddEvent(new ThreadEvent { Key = "k" + i }, _ => called++);
        // Adding the component and queuing events do not start the worker; all ten wait until the
        // first frame activates it.
        Assert.False(mManager.IsWorkerRunning);
        Assert.Equal(10, ThreadManager.QueuedEvents);

        FrameLoop.Step();
        Assert.True(mManager.IsWorkerRunning);
        NetworkSandbox.WaitFor(() => ThreadManager.QueuedEvents == 0, "the worker to drain the queue");
        // Extra frames give a callback that was deferred to the frame loop the chance to run, so
        // the zero below covers that route too.
        FrameLoop.StepFrames(3);
        Assert.Equal(0, called);
    }

    [Fact]
    public void AnEmptySlotIsLoggedAndTheWorkerGoesOn()
    {
        FrameLoop.Step();
        // The second event proves the point: the queue can reach zero only if the worker survives
        // the null entry before it.
        mManager.AddEvent(null, null);
        mManager.AddEvent(new ThreadEvent { Key = "after" }, null);
        NetworkSandbox.WaitFor(() => ThreadManager.QueuedEvents == 0, "the worker to pass the empty slot");
        lock (Logged) Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("empty slot"));
        Assert.True(mManager.IsWorkerRunning);
    }

    [Fact]
    public void DestroyingTheNodeStopsAndJoinsTheWorkerAndLaterEventsStay()
    {
        FrameLoop.Step();
        EngineObject.Destroy(mNode);
        FrameLoop.Step();
        Assert.False(mManager.IsWorkerRunning);

        mManager.AddEvent(new ThreadEvent { Key = "late" }, null);
        // A worker still alive would have time to take the event in these 20 ms; the count of 1
        // shows that none did.
        Thread.Sleep(20);
        Assert.Equal(1, ThreadManager.QueuedEvents);
    }

    [Fact]
    public void OnlyTheLatestCallbackIsKeptAndOnSyncEventCallsIt()
    {
        var seen = new List<string>();
        mManager.AddEvent(new ThreadEvent(), d => seen.Add("first " + d.evName));
        mManager.AddEvent(new ThreadEvent(), d => seen.Add("second " + d.evName));
        // Runs the kept callback before returning, on the caller's thread, so seen can be compared
        // at once with no frame stepped.
        mManager.OnSyncEvent(new NotiData(Note.EXTRACT_FINISH, null));
        Assert.Equal(new[] { "second ExtractFinish" }, seen);
        Assert.NotNull(new ThreadEvent().evParams);
    }

    public override void Dispose()
    {
        EngineObject.DestroyImmediate(mNode);
        base.Dispose();
    }
}
