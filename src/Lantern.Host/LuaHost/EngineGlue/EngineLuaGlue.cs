using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// What the binding layer learns from the engine: its log takes the layer's lines, and a destroyed
/// engine object is a dead one (it equals null in Lua, a method call on it raises).
/// </summary>
public static class EngineLuaGlue
{
    /// <summary>A state on the engine: the layer logs to the engine log, destroyed objects are dead.</summary>
    public static LuaState NewState(LuaFileLoader loader)
    {
        LuaLog.Sink = Log;
        return new LuaState(loader) { Liveness = IsAlive };
    }

    static bool IsAlive(object o) => o is not EngineObject e || e.IsAlive;

    static void Log(LuaLogLevel level, string text)
    {
        switch (level)
        {
            case LuaLogLevel.Error: EngineLog.Error(text); break;
            case LuaLogLevel.Warning: EngineLog.Warning(text); break;
            default: EngineLog.Info(text); break;
        }
    }
}
