namespace Lantern.Engine;

/// <summary>A clock that moves only when told; stepping the loop moves it by the frame's time.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}
