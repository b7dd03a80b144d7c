namespace Lantern.Lua;

/// <summary>The host side of a Lua function wrapped into a host callback type.</summary>
public abstract class LuaCallback
{
    protected LuaCallback(LuaFunctionRef function) { Function = function; }

    public LuaFunctionRef Function { get; }
}
