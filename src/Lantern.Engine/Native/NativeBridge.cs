namespace Lantern.Engine;

/// <summary>
/// The boundary to the platform code around the engine. Calls go out through an
/// <see cref="INativeBridge"/>: the phone's activity (<see cref="CurrentActivity"/>), or on the
/// desktop a stand-in for the native side (<see cref="DesktopSide"/>). Text messages come back
/// addressed to a node by name and a method (<see cref="SendMessage"/>) and are delivered on the
/// main thread at the start of a frame, right after input.
/// </summary>
public static class NativeBridge
{
    static NativeState N => EngineContext.Current.mNative;

    /// <summary>The current Android activity, as the platform layer provides it; null where there is none (the desktop).</summary>
    public static INativeBridge CurrentActivity
    {
        get => N.mActivity;
        set => N.mActivity = value;
    }

    /// <summary>What answers native calls on the desktop in place of a phone's SDK (a scripted answer file); null: nothing.</summary>
    public static INativeBridge DesktopSide
    {
        get => N.mDesktopSide;
        set => N.mDesktopSide = value;
    }

    /// <summary>
    /// Posts <paramref name="message"/> for the <paramref name="method"/> of the node named
    /// <paramref name="nodeName"/>, delivered in the first frame at least <paramref name="delaySeconds"/>
    /// of real time from now. Safe from any thread; messages due together arrive in posting order.
    /// </summary>
    public static void SendMessage(string nodeName, string method, string message, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(nodeName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (double.IsNaN(delaySeconds) || delaySeconds < 0) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "a delay is zero or more seconds");
        var context = EngineContext.Current;
        double due = delaySeconds == 0 ? double.NegativeInfinity : context.mTime.mUnscaledTime + delaySeconds;
        context.mNative.Post(due, nodeName, method, message ?? "");
    }

    /// <summary>Messages posted and not delivered yet.</summary>
    public static int PendingMessages => N.Count;
}
