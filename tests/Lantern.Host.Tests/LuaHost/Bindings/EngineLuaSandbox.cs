using Lantern.Engine;
using Lantern.Host.Tests.LuaHost.Fixtures;
using Lantern.Lua;
using Lantern.Lua.Tests;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>The binding tests' sandbox on a fresh engine: the host's bindings and the engine glue, the engine log caught.</summary>
public sealed class EngineLuaSandbox : LuaSandbox
{
    public new readonly List<(LogLevel level, string text)> Logged = new();
    readonly Action<LogLevel, string> mListener;

    public EngineLuaSandbox(bool start = true) : base(NewState, start)
    {
        EngineLog.WriteToStandardOutput = false;
        mListener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        EngineLog.MessageLogged += mListener;
    }

    // An engine context of the sandbox's own: test classes that use it run side by side.
    static LuaState NewState(LuaFileLoader loader)
    {
        EngineContext.Enter(EngineContext.Create());
        var state = EngineLuaGlue.NewState(loader);
        HostBindings.Register(state);
        EngineTestBindings.Register(state);
        return state;
    }

    public override void Dispose()
    {
        base.Dispose();
        EngineLog.MessageLogged -= mListener;
        EngineContext.Current.Dispose();
        EngineContext.Enter(null);
    }
}
