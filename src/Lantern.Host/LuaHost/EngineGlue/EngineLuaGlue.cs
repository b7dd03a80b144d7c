using Lantern.Engine;
using Lantern.Lua;

// Components are made by their node's AddComponent, never by a constructor.
[assembly: LuaNoConstructors(typeof(Component))]

namespace Lantern.Host;

/// <summary>
/// What the binding layer learns from the engine: its log takes the layer's lines, a destroyed
/// engine object is a dead one (it equals null in Lua, a method call on it raises), and the
/// engine's value types (<see cref="EngineValueTypes"/>) cross as scriptkit values.
/// </summary>
public static class EngineLuaGlue
{
    /// <summary>A state on the engine: the layer logs to the engine log, destroyed objects are dead, the engine's value types open.</summary>
    public static LuaState NewState(LuaFileLoader loader)
    {
        var state = new LuaState(loader) { Liveness = IsAlive, LogSink = Log };
        foreach (var type in EngineValueTypes.ALL) state.AddValueType(type);
        return state;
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
