using Lantern.Lua;

namespace Lantern.Host;

/// <summary>The script functions of the Lua state, looked up through <see cref="LuaManager"/>.</summary>
public sealed class LuaNetworkScriptSink : INetworkScriptSink
{
    public INetworkScriptFunction GetFunction(string name)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>();
        if (lua is null) return null;
        return Wrap(lua.GetFunction(name));
    }

    /// <summary>The handle as the network manager holds it; null stays null (the function is not defined).</summary>
    public static INetworkScriptFunction Wrap(LuaFunctionRef function)
    {
        return function is null ? null : new LuaNetworkFunction(function);
    }
}

/// <summary>A Lua function held by the network manager; a dead handle (closed state) is skipped.</summary>
internal sealed class LuaNetworkFunction : INetworkScriptFunction
{
    readonly LuaFunctionRef mFunction;

    public LuaNetworkFunction(LuaFunctionRef function)
    {
        mFunction = function;
    }

    public void Call()
    {
        if (mFunction.IsAlive) mFunction.Call();
    }

    public void Call(byte[] payload)
    {
        // byte[] crosses as a Lua string of the raw bytes (zeros kept, empty allowed)
        if (mFunction.IsAlive) mFunction.Call(payload);
    }

    public void Dispose()
    {
        if (mFunction.IsAlive) mFunction.Dispose();
    }
}
