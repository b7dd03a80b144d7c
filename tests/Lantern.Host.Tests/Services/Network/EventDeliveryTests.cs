/*
 * Checks the path of an event from AddEvent, which only queues it, to the script function called
 * for it when a frame is stepped. Delivery keeps queue order and stops for the frame once its time
 * is used up, leaving the rest for later frames. Initialize looks up the script functions and the
 * manager holds on to them, so a test that sets Net.Scripts must call Initialize again before the
 * new ones are used. The sandbox has already initialised Net with recording scripts before each
 * test starts.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>The event queue, its per-frame delivery and the manager's set-up and teardown.</summary>
public class EventDeliveryTests : NetworkSandbox
{
    /// <summary>
    /// The order matters: tests compare this array as a sequence with the functions looked up and
    /// with those disposed.
    /// </summary>
    static readonly string[] NAMES =
    {
        "Network.OnConnected", "Network.OnConnectFailed", "Network.OnDisconnected",
        "Network.OnException", "Network.OnMessage",
    };

    [Fact]
    public void InitializeLooksUpTheFiveFunctionsInOrder()
    {
        Assert.True(Net.isInit);
        Assert.Equal(NAMES, Scripts.LookedUp);
    }

    [Fact]
    public void AnEventQueuedByAScriptIsDeliveredInTheNextFrame()
    {
        Net.AddEvent(Protocal.Connected, null);
        Assert.Empty(Scripts.Calls);
        FrameLoop.Step();
        var call = Assert.Single(Scripts.Calls);
        Assert.Equal("Network.OnConnected", call.Name);
        Assert.Equal(Time.FrameCount, call.Frame);
    }

    [Fact]
    public void EventsGoOutInQueueOrderIncludingThoseAddedDuringDelivery()
    {
        // The message added by the connect handler joins the back of the queue behind five waiting
        // events, yet goes out in the same frame. That is why 09 comes last, after the empty
        // payload.
        Scripts.During = call =>
        {
            if (call.Name == "Network.OnConnected") Net.AddEvent(Protocal.Message, new byte[] { 9 });
        };
        Net.AddEvent(Protocal.Message, new byte[] { 1 });
        Net.AddEvent(Protocal.Connected, null);
        Net.AddEvent(Protocal.Disconnected, null);
        Net.AddEvent(Protocal.Exception, null);
        Net.AddEvent(Protocal.ConnectFailed, null);
        Net.AddEvent(Protocal.Message, Array.Empty<byte>());
        FrameLoop.Step();

        Assert.Equal(new[]
        {
            "Network.OnMessage", "Network.OnConnected", "Network.OnDisconnected", "Network.OnException",
            "Network.OnConnectFailed", "Network.OnMessage", "Network.OnMessage",
        }, Scripts.Calls.Select(c => c.Name));
        Assert.All(Scripts.Calls, c => Assert.Equal(Time.FrameCount, c.Frame));
        Assert.Equal(new[] { "01", "", "09" }, Scripts.Messages.Select(Convert.ToHexString));
    }

    [Fact]
    public void AFloodIsDeliveredOverSeveralFramesInOrderWithOneWarning()
    {
        // Delivery reads this variable as its clock, and only the handlers move it, so the split
        // into frames does not depend on the speed of the machine.
        long now = 0;
        long handlerTime = System.Diagnostics.Stopwatch.Frequency * 20 / 1000; // each handler takes 20 ms
        Net.DeliveryClock = () => now;
        Scripts.During = call =>
        {
            now += handlerTime;
            // Payload 4 is handled in the second frame (3, 4, 5) while 6 to 9 still wait, so the
            // new event must come out after them as the eleventh.
            if (call.Payload is [4]) Net.AddEvent(Protocal.Message, new byte[] { 10 }); // queued behind the flood
        };
        for (byte i = 0; i < 10; i++) Net.AddEvent(Protocal.Message, new[] { i });
        int first = Time.FrameCount + 1;

        FrameLoop.Step();
        Assert.Equal(3, Scripts.Calls.Count); // 0, 20 and 40 ms in: a fourth would start past 50 ms
        Assert.Equal(7, Net.PendingEvents);
        FrameLoop.StepFrames(3);

        Assert.Equal(Enumerable.Range(0, 11).Select(i => ((byte)i).ToString("X2")), Scripts.Messages.Select(Convert.ToHexString));
        // Eleven events at three per frame take four frames, the last with two.
        Assert.Equal(new[] { 3, 3, 3, 2 }, Scripts.Calls.GroupBy(c => c.Frame).Select(g => g.Count()));
        Assert.Equal(first, Scripts.Calls[0].Frame);
        Assert.Equal(0, Net.PendingEvents);
        Assert.Single(Warnings());

        // The queue emptied, so that flood is over: the next one warns again.
        for (byte i = 0; i < 5; i++) Net.AddEvent(Protocal.Connected, null);
        // Handlers still take 20 ms, so five events split into three and two. The first frame
        // leaves two waiting, which is the number ending the second warning; the total is 11 + 5 =
        // 16.
        FrameLoop.StepFrames(2);
        Assert.Equal(16, Scripts.Calls.Count);
        Assert.Equal(2, Warnings().Length);
        Assert.Contains(Warnings(), w => w.EndsWith(": 2"));
    }

    string[] Warnings()
    {
        lock (Logged) return Logged.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();
    }

    [Fact]
    public void EventsWithoutAFunctionAreDropped()
    {
        var scripts = new RecordingScripts();
        scripts.Undefined.Add("Network.OnDisconnected");
        Net.Scripts = scripts;
        Net.Initialize();

        Net.AddEvent(Protocal.Disconnected, null);
        // No function belongs to this code. Neither it nor the undefined disconnect function may
        // hold up the connect event queued behind them.
        Net.AddEvent(999, null);
        Net.AddEvent(Protocal.Connected, null);
        FrameLoop.Step();
        Assert.Equal("Network.OnConnected", Assert.Single(scripts.Calls).Name);
        Assert.Equal(0, Net.PendingEvents);
    }

    [Fact]
    public void DeliveringAllocatesNothingPerFrame()
    {
        var counting = new CountingScripts();
        Net.Scripts = counting;
        Net.Initialize();
        var payload = new byte[] { 1 };
        // These rounds run before measuring, so that one-time costs such as first calls and queue
        // growth are not counted as per-frame allocations.
        for (int i = 0; i < 10; i++)
        {
            Net.AddEvent(Protocal.Message, payload);
            FrameLoop.Step();
        }

        // Counts how often the measured block ran, because the expected total depends on it: 10
        // from the warm-up plus 200 × 2 per run, so 810 for two runs.
        int runs = 0;
        Assert.Equal(0, Allocations.Least(() =>
        {
            runs++;
            for (int i = 0; i < 200; i++)
            {
                Net.AddEvent(Protocal.Message, payload);
                Net.AddEvent(Protocal.Connected, null);
                FrameLoop.Step();
                FrameLoop.Step(); // and an idle frame
            }
        }));
        Assert.Equal(10 + 400 * runs, counting.Count);
    }

    /// <summary>
    /// One object serves as the sink and as each function and only raises a counter, so an
    /// allocation found by the test does not come from the scripts' side.
    /// </summary>
    sealed class CountingScripts : INetworkScriptSink, INetworkScriptFunction
    {
        public int Count;
        public INetworkScriptFunction GetFunction(string name) => this;
        public void Call() => Count++;
        public void Call(byte[] payload) => Count++;
        public void Dispose() { }
    }

    [Fact]
    public void InitializingAgainClosesTheConnectionAndReleasesTheOldFunctions()
    {
        var far = ConnectToPeer();
        // Still queued when Initialize runs, so it shows that pending events are thrown away and
        // not handed to the new functions.
        Net.AddEvent(Protocal.Connected, null);
        Net.Initialize();

        Assert.Equal(NAMES, Scripts.Disposed);
        Assert.Equal(NAMES.Concat(NAMES), Scripts.LookedUp);
        Assert.False(Net.IsConnected());
        Assert.True(LoopbackPeer.SeesEnd(far));
        FrameLoop.Step();
        Assert.Single(Scripts.Calls); // the event of the old scripts went with them
    }

    [Fact]
    public void DestroyingTheNodeClosesTheConnectionAndDisposesEveryFunction()
    {
        var far = ConnectToPeer();
        EngineObject.Destroy(ManagerNode);
        FrameLoop.Step();

        // Comparing the sequences also proves that each function is disposed exactly once.
        Assert.Equal(NAMES, Scripts.Disposed);
        Assert.True(LoopbackPeer.SeesEnd(far));
    }
}
