namespace Lantern.Engine;

/// <summary>Real time for the frame loop: a stopwatch in programs, a hand-moved clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Seconds { get; }
}
