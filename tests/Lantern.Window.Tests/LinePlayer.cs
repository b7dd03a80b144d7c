/*
 * Runs the player as a child process and lets a test wait for text while it is still running.
 * Start hooks both output streams to Add, which appends lines to mOutput and wakes waiters;
 * WaitFor counts occurrences in what has arrived so far. The lock on mOutput guards the buffer,
 * because lines arrive on other threads than the test's. ExitCode can be read once WaitForExit has
 * returned true.
 */
using System.Diagnostics;

namespace Lantern.Window.Tests;

/// <summary>The player as a child process whose output is read as it comes.</summary>
public sealed class LinePlayer : IDisposable
{
    readonly Process mProcess;
    readonly System.Text.StringBuilder mOutput = new();

    LinePlayer(Process p) { mProcess = p; }

    public static LinePlayer Start(string display, params string[] args) => Start(display, null, args);

    /// <summary>Starts the player with <paramref name="environment"/> added to its environment.</summary>
    public static LinePlayer Start(string display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lantern-player.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        var player = new LinePlayer(new Process { StartInfo = psi });
        // The handlers are attached before the process starts and reading begins, so no line is
        // missed. Both streams go into one buffer, in order of arrival.
        player.mProcess.OutputDataReceived += (_, e) => player.Add(e.Data);
        player.mProcess.ErrorDataReceived += (_, e) => player.Add(e.Data);
        player.mProcess.Start();
        player.mProcess.BeginOutputReadLine();
        player.mProcess.BeginErrorReadLine();
        return player;
    }

    void Add(string line)
    {
        // A null line marks the end of a stream and is not output.
        if (line is null) return;
        lock (mOutput) { mOutput.Append(line).Append('\n'); Monitor.PulseAll(mOutput); }
    }

    public string Output { get { lock (mOutput) return mOutput.ToString(); } }

    public bool WaitFor(string text, TimeSpan timeout) => WaitFor(text, 1, timeout);

    /// <summary>True once <paramref name="text"/> has been printed <paramref name="times"/> times.</summary>
    public bool WaitFor(string text, int times, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (mOutput)
        {
            while (Count(mOutput.ToString(), text) < times)
            {
                var left = deadline - DateTime.UtcNow;
                // On timeout or exit the text is counted once more, so output that arrived in the
                // meantime still counts.
                if (left <= TimeSpan.Zero || mProcess.HasExited) return Count(mOutput.ToString(), text) >= times;
                // Waiting releases the lock so that Add can run. The 200 ms cap is needed because
                // the process ending doesn't pulse the lock; HasExited has to be polled.
                Monitor.Wait(mOutput, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
            return true;
        }
    }

    static int Count(string output, string text)
    {
        int n = 0;
        // Matches don't overlap: "aa" occurs twice in "aaaa". The text must not be empty, since
        // the search advances by its length.
        for (int at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!mProcess.WaitForExit(timeout)) return false;
        mProcess.WaitForExit(); // the output read to its end
        return true;
    }

    public int ExitCode => mProcess.ExitCode;

    public void Dispose()
    {
        // Kill(true) ends the child's own descendants too.
        if (!mProcess.HasExited) { mProcess.Kill(true); mProcess.WaitForExit(); }
        mProcess.Dispose();
    }
}
