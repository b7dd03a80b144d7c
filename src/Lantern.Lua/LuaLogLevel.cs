namespace Lantern.Lua;

/// <summary>How serious a line of the binding layer's log is.</summary>
public enum LuaLogLevel
{
    Info,
    Warning,
    Error,
}
