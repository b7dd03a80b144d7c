using System.Diagnostics;
using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// Times the steps of a process's start-up when switched on (the player's --trace-startup): each
/// step prints, on standard error, the milliseconds since the process started and since the step
/// before. Off, a step costs one test. One trace per process, whatever the engine context.
/// </summary>
public static class StartupTrace
{
    static readonly object mLock = new();
    static volatile bool mEnabled;
    static long mStartTicks;   // Stopwatch ticks of the process start
    static long mLastTicks;

    public static bool Enabled => mEnabled;

    /// <summary>Switches the trace on; times count from the process's start as the system reports it.</summary>
    public static void Enable()
    {
        lock (mLock)
        {
            if (mEnabled) return;
            long now = Stopwatch.GetTimestamp();
            mStartTicks = now - (long)(SecondsSinceProcessStart() * Stopwatch.Frequency);
            mLastTicks = mStartTicks;
            mEnabled = true;
        }
    }

    // Linux gives the start in clock ticks (100 a second) since boot, and the uptime to 10 ms;
    // elsewhere the trace counts from its own start.
    static double SecondsSinceProcessStart()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // the fields after the command name, which is in parentheses and may hold spaces
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double started = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Max(0, uptime - started);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Prints the step with its times when the trace is on.</summary>
    public static void Step(string step)
    {
        if (!mEnabled) return;
        long now = Stopwatch.GetTimestamp();
        string line;
        lock (mLock)
        {
            line = string.Format(CultureInfo.InvariantCulture, "Startup: {0,7:F1} ms (+{1:F1} ms) {2}",
                Milliseconds(now - mStartTicks), Milliseconds(now - mLastTicks), step);
            mLastTicks = now;
        }
        Console.Error.WriteLine(line);
    }

    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
