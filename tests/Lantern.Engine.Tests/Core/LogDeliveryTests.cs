/*
 * Checks that a logged line is queued and reaches the LogMessageReceived handlers only when a
 * later frame is stepped, on the thread that steps it, whichever thread logged it. The tests log,
 * call FrameLoop.Step and then look at what the handlers collected.
 */
using Lantern.Engine;

namespace Lantern.Engine.Tests.Core;

/// <summary>The log's lines handed to handlers on the main thread, a frame later.</summary>
public class LogDeliveryTests : ContextFixture
{
    public LogDeliveryTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    [Fact]
    public void LinesFromAnyThreadReachTheHandlersInTheNextFrameOnTheMainThread()
    {
        var seen = new List<(LogLevel, string, int)>();
        Action<LogLevel, string> handler = (level, text) => seen.Add((level, text, Environment.CurrentManagedThreadId));
        DebugLog.LogMessageReceived += handler;
        DebugLog.LogWarning("first");
        var context = EngineContext.Current;
        // The worker enters the test's context so that its line joins the same queue.
        var worker = new Thread(() => { EngineContext.Enter(context); EngineLog.Error("from a worker"); });
        worker.Start();
        worker.Join();
        Assert.Empty(seen);
        FrameLoop.Step();
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { (LogLevel.Warning, "first", main), (LogLevel.Error, "from a worker", main) }, seen);

        DebugLog.LogMessageReceived -= handler;
        DebugLog.Log("after");
        FrameLoop.Step();
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The handler's exception is logged during delivery, so it arrives as a line of its own one
    /// frame later. That line is not "bad", so the handler does not throw again.
    /// </summary>
    [Fact]
    public void AHandlerThatFailsIsLoggedAndTheOthersGoOn()
    {
        var seen = new List<string>();
        DebugLog.LogMessageReceived += (_, text) => { if (text == "bad") throw new InvalidOperationException("handler broke"); };
        DebugLog.LogMessageReceived += (_, text) => seen.Add(text);
        DebugLog.Log("bad");
        FrameLoop.Step();
        Assert.Equal(new[] { "bad" }, seen);
        FrameLoop.Step();
        Assert.StartsWith("InvalidOperationException: handler broke", seen[1]);
    }
}
