using System.Diagnostics;

namespace Lantern.Engine;

/// <summary>Real time for the frame loop: a stopwatch in programs, a hand-moved clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch mWatch = Stopwatch.StartNew();
    public double Seconds => mWatch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told; stepping the loop moves it by the frame's time.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
