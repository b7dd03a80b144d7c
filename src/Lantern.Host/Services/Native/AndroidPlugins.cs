/*
 * Forwards each call by name to the activity that Initialize must have stored first. Exceptions
 * from the activity are caught and logged, so callers see only a missing result.
 */
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>The Android variant: public methods of the current activity, called by name through the platform's bridge.</summary>
public class AndroidPlugins : INativePlugins
{
    INativeBridge mAcitivy;

    public void Initialize()
    {
        mAcitivy = NativeBridge.CurrentActivity
            ?? throw new InvalidOperationException("AndroidPlugins: the platform provides no current activity (NativeBridge.CurrentActivity is not set)");
    }

    public void Call(string method, params object[] args)
    {
        // Resolved outside the try, so calling before Initialize raises to the caller instead of
        // being logged as a native failure.
        var activity = Activity();
        try
        {
            activity.Call(method, args ?? NativeCalls.NO_ARGS);
        }
        catch (Exception ex)
        {
            NativeCalls.LogFailure(method, ex);
        }
    }

    public T Call<T>(string method, params object[] args)
    {
        var activity = Activity();
        try
        {
            return activity.Call<T>(method, args ?? NativeCalls.NO_ARGS);
        }
        catch (Exception ex)
        {
            NativeCalls.LogFailure(method, ex);
            // A failed call gives null for a text but 0 for an int, which looks the same as a real
            // 0.
            return default;
        }
    }

    INativeBridge Activity() =>
        mAcitivy ?? throw new InvalidOperationException("AndroidPlugins: Initialize has not run");
}
