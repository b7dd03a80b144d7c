namespace Lantern.Host;

/// <summary>
/// Where the network manager finds the script functions it calls for connection events. The
/// default goes to the Lua state (<see cref="LuaNetworkScriptSink"/>); tests and tools put their own.
/// </summary>
public interface INetworkScriptSink
{
    /// <summary>The function reached by the dotted global name, or null when the scripts define none.</summary>
    INetworkScriptFunction GetFunction(string name);
}

/// <summary>One script function held by the network manager until its teardown.</summary>
public interface INetworkScriptFunction : IDisposable
{
    /// <summary>Calls the function with no arguments.</summary>
    void Call();

    /// <summary>Calls the function with the payload as one byte string (zero bytes kept, possibly empty).</summary>
    void Call(byte[] payload);
}
