using System.Diagnostics;
using System.Text;

namespace Lantern.Boot.Tests;

/// <summary>
/// The player as a real child process (headless, against a streaming and a data folder), its
/// standard output read line by line as it arrives, each line stamped with the time it came.
/// Disposing kills it if it still runs, so a failed test leaves no player behind.
/// </summary>
public sealed class PlayerProcess : IDisposable
{
    public const string UPDATE_FILE = "Update file: ";
    public const string UPDATE_DONE = "Check version finish...";

    readonly Process mProcess;
    readonly Stopwatch mClock = Stopwatch.StartNew();
    readonly List<(double ms, string text)> mLines = new();
    readonly StringBuilder mErrors = new();
    bool mOutputEnded;

    PlayerProcess(Process process)
    {
        mProcess = process;
        mProcess.OutputDataReceived += (_, e) => Received(e.Data);
        mProcess.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (mErrors) mErrors.AppendLine(e.Data);
        };
    }

    /// <summary>The player assembly built beside this test assembly (the test project references the player).</summary>
    public static string PlayerDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "lantern-player.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("lantern-player.dll is not beside the test assembly: " + dll);
            return dll;
        }
    }

    public static PlayerProcess Start(string streaming, string data, int frames = 100000)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = data,
        };
        foreach (var arg in new[] { PlayerDll, "--headless", "--frames", frames.ToString(), "--streaming", streaming, "--data", data })
            info.ArgumentList.Add(arg);
        var process = new Process { StartInfo = info };
        var player = new PlayerProcess(process);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return player;
    }

    static string DotnetHost()
    {
        // The test host itself runs under the dotnet muxer; use the same one.
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    void Received(string line)
    {
        lock (mLines)
        {
            if (line == null) mOutputEnded = true;
            else mLines.Add((mClock.Elapsed.TotalMilliseconds, line));
            Monitor.PulseAll(mLines);
        }
    }

    /// <summary>Milliseconds since the start, on the clock that stamps the lines.</summary>
    public double NowMs => mClock.Elapsed.TotalMilliseconds;

    public IReadOnlyList<(double ms, string text)> Lines
    {
        get { lock (mLines) return mLines.ToArray(); }
    }

    public int CountStartingWith(string prefix) => Lines.Count(l => l.text.StartsWith(prefix, StringComparison.Ordinal));

    public bool Printed(string text) => Lines.Any(l => l.text == text);

    /// <summary>
    /// Waits until the lines so far satisfy the condition; false when the timeout passes or the
    /// player's output ends (it exited) first.
    /// </summary>
    public bool WaitUntil(Func<IReadOnlyList<(double ms, string text)>, bool> condition, TimeSpan timeout)
    {
        var deadline = mClock.Elapsed + timeout;
        lock (mLines)
        {
            while (true)
            {
                if (condition(mLines)) return true;
                if (mOutputEnded) return false;
                var left = deadline - mClock.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(mLines, left);
            }
        }
    }

    /// <summary>Kills the process (not a thread: the whole process tree) and waits until its output is read to the end.</summary>
    public void Kill()
    {
        try { mProcess.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // it had already exited
        mProcess.WaitForExit();
    }

    public bool HasExited => mProcess.HasExited;

    /// <summary>Everything the player printed, with times in ms since its start, then its standard error.</summary>
    public string Transcript
    {
        get
        {
            var text = new StringBuilder();
            foreach (var (ms, line) in Lines) text.Append($"  {ms,7:0} ms  {line}\n");
            string errors;
            lock (mErrors) errors = mErrors.ToString();
            if (errors.Length > 0) text.Append("  standard error:\n").Append(errors);
            if (mProcess.HasExited) text.Append($"  exit code {mProcess.ExitCode}\n");
            return text.ToString();
        }
    }

    public void Dispose()
    {
        if (!mProcess.HasExited) Kill();
        mProcess.Dispose();
    }
}
