/*
 * Measures real seconds from its own creation with a running Stopwatch.
 */
using System.Diagnostics;

namespace Lantern.Engine;

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch mWatch = Stopwatch.StartNew();
    public double Seconds => mWatch.Elapsed.TotalSeconds;
}
