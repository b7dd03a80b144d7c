using System.Diagnostics;
using System.Text;

namespace Lantern.Bench.Love;

/// <summary>
/// One run of a game program (the Lantern player or LÖVE) as a child process: its output is read
/// as it arrives, and the time from the spawn to a given line is taken on a monotonic clock.
/// </summary>
public sealed class GameProcess : IDisposable
{
    const int KEPT_LINES = 40;

    readonly Process mProcess;
    readonly string mName;
    readonly Queue<string> mTail = new();
    readonly string mMarker;
    long mStartTicks, mMarkerTicks;
    readonly ManualResetEventSlim mMarkerSeen = new();

    GameProcess(string name, ProcessStartInfo info, string marker)
    {
        mName = name;
        mMarker = marker;
        mProcess = new Process { StartInfo = info };
        mProcess.OutputDataReceived += (_, e) => Received(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Received(e.Data);
    }

    /// <summary>Spawns <paramref name="program"/>; <paramref name="marker"/> is the line whose arrival <see cref="WaitForMarker"/> times.</summary>
    public static GameProcess Start(string name, string program, IEnumerable<string> args, IDictionary<string, string> environment, string marker)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var p = new GameProcess(name, info, marker);
        p.mStartTicks = Stopwatch.GetTimestamp();
        if (!p.mProcess.Start()) throw new InvalidOperationException(name + " did not start");
        p.mProcess.BeginOutputReadLine();
        p.mProcess.BeginErrorReadLine();
        return p;
    }

    void Received(string line)
    {
        if (line == null) return;
        long now = Stopwatch.GetTimestamp();
        lock (mTail)
        {
            mTail.Enqueue(line);
            if (mTail.Count > KEPT_LINES) mTail.Dequeue();
        }
        if (mMarker != null && !mMarkerSeen.IsSet && line.Contains(mMarker, StringComparison.Ordinal))
        {
            mMarkerTicks = now;
            mMarkerSeen.Set();
        }
    }

    /// <summary>Milliseconds from the spawn to the marker line; raises when it does not come within <paramref name="timeout"/>.</summary>
    public double WaitForMarker(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!mMarkerSeen.Wait(100))
        {
            if (mProcess.HasExited) { mProcess.WaitForExit(); if (mMarkerSeen.IsSet) break; throw Failure("ended before printing \"" + mMarker + "\""); }
            if (DateTime.UtcNow > deadline) throw Failure($"printed no \"{mMarker}\" within {timeout.TotalSeconds:F0} s");
        }
        return (mMarkerTicks - mStartTicks) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Waits for a normal end; raises on a time-out or a non-zero exit status.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!mProcess.WaitForExit(timeout)) throw Failure($"did not finish within {timeout.TotalSeconds:F0} s");
        mProcess.WaitForExit(); // the output is read to the end
        if (mProcess.ExitCode != 0) throw Failure("exited with status " + mProcess.ExitCode);
    }

    public void Kill()
    {
        try { mProcess.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it had already ended
        mProcess.WaitForExit();
    }

    InvalidOperationException Failure(string what)
    {
        var text = new StringBuilder(mName).Append(' ').Append(what).Append("; its last output:\n");
        lock (mTail) foreach (var l in mTail) text.Append("  ").Append(l).Append('\n');
        return new InvalidOperationException(text.ToString());
    }

    public void Dispose()
    {
        if (!mProcess.HasExited) Kill();
        mProcess.Dispose();
        mMarkerSeen.Dispose();
    }
}
