namespace Lantern.Engine;

/// <summary>A component that takes text messages the native side addresses to its node by name.</summary>
public interface INativeMessageReceiver
{
    /// <summary>One message for <paramref name="method"/>; called on the main thread at the start of a frame.</summary>
    void OnNativeMessage(string method, string message);
}
