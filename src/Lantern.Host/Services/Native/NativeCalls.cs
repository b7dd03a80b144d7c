namespace Lantern.Host;

/// <summary>What the plug-ins share: the one log line of a failed native call.</summary>
internal static class NativeCalls
{
    public static readonly object[] NO_ARGS = Array.Empty<object>();

    /// <summary>The native side's failures stay on the boundary: the caller only sees no result.</summary>
    public static void LogFailure(string method, Exception error) =>
        Util.Log("Call Native Failed: " + method + "\n" + error.Message);
}
