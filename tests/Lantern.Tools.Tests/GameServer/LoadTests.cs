/*
 * Measures sustained echo traffic between four ScriptedPlayer clients and one GameServer, pacing
 * the sends by a stopwatch and not by a count per frame. Each pass of the loop tops every player
 * up to the number due by now, steps one frame with the real elapsed time, and sleeps until the
 * next frame is due. After the loop the rest is sent and the echoes are drained. Order and
 * duplicates are checked inside ScriptedPlayer, which leaves a Fault; this test compares the
 * totals and two memory readings.
 */
using System.Diagnostics;
using Lantern.Engine;
using Xunit.Abstractions;

namespace Lantern.Tools.Tests;

/// <summary>
/// Four network managers exchange 10,000 echoes a second each with the development server for
/// 30 s of real time, in stepped frames: nothing is lost, duplicated or reordered, and memory
/// stays flat.
/// </summary>
[Collection(EngineCollection.NAME)]
public class LoadTests
{
    const int CLIENTS = 4;
    const int RATE = 10_000;
    const double SECONDS = 30;
    /// <summary>
    /// Seconds to run before the first memory reading, so that start-up allocations are not counted
    /// as growth.
    /// </summary>
    const double WARM_UP = 3;
    /// <summary>
    /// 16L &lt;&lt; 20 is 16 MiB, in bytes like the readings it is compared with.
    /// </summary>
    const long MAX_HEAP_GROWTH = 16L << 20;
    const long MAX_WORKING_SET_GROWTH = 96L << 20;

    readonly ITestOutputHelper mOutput;

    public LoadTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    [Fact]
    [Trait("Category", "Load")]
    public void FourClientsAtTenThousandMessagesASecondKeepEveryMessageInOrderAndMemoryFlat()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        using var server = new GameServer { PushInterval = TimeSpan.FromSeconds(1) };
        server.Start();
        var players = Enumerable.Range(0, CLIENTS).Select(i => new ScriptedPlayer("player " + i)).ToArray();
        FrameLoop.Step();
        foreach (var p in players) p.Net.Connect("127.0.0.1", server.Port);
        ScriptedPlayer.StepUntil(() => players.All(p => p.Welcomes == 1), "every welcome");

        var clock = Stopwatch.StartNew();
        double last = 0;
        long heapBefore = 0, setBefore = 0;
        int frames = 0;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= SECONDS) break;
            // Messages each player should have sent by now: at 0.5 s that is 5,000. A slow frame
            // is made up for by the next pass, since the figure follows the clock and not the
            // frame count.
            long due = (long)(now * RATE);
            foreach (var p in players)
                while (p.Sent < due) p.SendEcho();
            FrameLoop.Step((float)(now - last));
            last = now;
            frames++;
            // Zero marks the reading as not yet taken, so this runs once, on the first frame at or
            // after WARM_UP.
            if (heapBefore == 0 && now >= WARM_UP) (heapBefore, setBefore) = Memory();
            // about 60 frames a second, like the player
            double next = frames / 60.0;
            // The target is counted from the start of the run, so sleeping too long in one frame
            // shortens the next wait and does not add up. When the loop is behind, the wait is
            // negative and there is no sleep.
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // The loop ends before sending what fell due in its last interval. Topping up to 30 ×
        // 10,000 = 300,000 gives each player an exact total to assert, however the frames fell.
        long total = (long)(SECONDS * RATE);
        foreach (var p in players)
            while (p.Sent < total) p.SendEcho();
        double sentBy = clock.Elapsed.TotalSeconds;
        // A fault on a player also ends the wait for that player, so a broken sequence is reported
        // by the assertions below and not as a timeout.
        ScriptedPlayer.StepUntil(() => players.All(p => p.Echoed == p.Sent || p.Fault is not null), "the last echoes", 20);
        double drained = clock.Elapsed.TotalSeconds;
        var (heapAfter, setAfter) = Memory();

        mOutput.WriteLine($"{CLIENTS} clients, {total:N0} echoes each, sent in {sentBy:F1} s, all back after {drained:F1} s, {frames} frames");
        mOutput.WriteLine($"pushes per client: {string.Join(", ", players.Select(p => p.Pushes))}");
        mOutput.WriteLine($"GC heap {heapBefore / 1024} KB → {heapAfter / 1024} KB; working set {setBefore >> 20} MB → {setAfter >> 20} MB");

        foreach (var p in players)
        {
            Assert.Null(p.Fault);
            Assert.Equal(total, p.Sent);
            Assert.Equal(total, p.Echoed);
            Assert.True(p.Pushes > 0);
        }
        Assert.True(heapAfter - heapBefore < MAX_HEAP_GROWTH, $"the GC heap grew from {heapBefore} to {heapAfter} bytes");
        Assert.True(setAfter - setBefore < MAX_WORKING_SET_GROWTH, $"the working set grew from {setBefore} to {setAfter} bytes");

        foreach (var p in players) EngineObject.DestroyImmediate(p.Node);
        Runtime.Reset();
    }

    static (long heap, long workingSet) Memory()
    {
        // Passing true makes the runtime collect before it measures, so the figure is close to
        // live objects and leaves out garbage not yet collected.
        long heap = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64);
    }
}
