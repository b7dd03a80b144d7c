using Lantern.Engine;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>val limited to [min, max]; when the bounds cross, min wins.</summary>
    public static int ClampInt(int val, int min, int max) => System.Math.Max(System.Math.Min(val, max), min);

    /// <summary>At least min and below max.</summary>
    public static int RandomInt(int min, int max) => SharedRandom.Range(min, max);

    /// <summary>Between min and max, both included.</summary>
    public static float Random(float min, float max) => SharedRandom.Range(min, max);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, fraction cut off.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
}
