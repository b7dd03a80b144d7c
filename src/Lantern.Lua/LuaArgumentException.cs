namespace Lantern.Lua;

/// <summary>A host function was called with arguments it cannot take; the message is the Lua error text.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
