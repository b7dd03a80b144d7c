using System.Collections;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// Owner of the one Lua state. Builds it when attached (libraries and bindings, no script);
/// <see cref="Initialize"/> opens the Lua bundles, runs the bootstrap and "main.lua", calls
/// <c>main</c> and starts the ticks; <see cref="Restart"/> closes the state and builds a fresh one.
/// Not a <see cref="Manager"/>: it implements the registry's interface itself.
/// </summary>
public class LuaManager : LuaClient, IManager
{
    /// <summary>The file loader of the current state.</summary>
    public LuaLoader luaLoader;

    protected override LuaFileLoader InitLoader()
    {
        luaLoader = new LuaLoader();
        return luaLoader;
    }

    // LuaSocket's Lua half as Debian installs it beside the C modules: preloaded from there, so
    // "require 'socket'" works in bundle mode too, where the loader reads only the game's bundles.
    const string SOCKET_LUA = @"
local dir = '/usr/share/lua/5.3/'
for _, name in ipairs { 'socket', 'mime', 'ltn12', 'socket.url', 'socket.headers', 'socket.tp', 'socket.http', 'socket.ftp', 'socket.smtp', 'socket.mbox' } do
  package.preload[name] = function(...)
    local path = dir .. name:gsub('%.', '/') .. '.lua'
    local file = assert(io.open(path, 'rb'))
    local text = file:read('a')
    file:close()
    return assert(load(text, '@' .. path))(...)
  end
end";

    /// <summary>The socket library (Debian's lua-socket: its C modules and its Lua half), when a switch asks for it.</summary>
    protected override void OpenLibs()
    {
        if (!LuaConst.openLuaSocket && !LuaConst.openLuaDebugger) return;
        luaState.PreloadNative("socket.core", "liblua5.3-socket.so.2", "luaopen_socket_core");
        luaState.PreloadNative("mime.core", "liblua5.3-mime.so.2", "luaopen_mime_core");
        luaState.DoString(SOCKET_LUA, "=[lua-socket]");
    }

    protected override void Bind()
    {
        base.Bind();
        HostBindings.Register(luaState);
    }

    /// <summary>Loads the Lua bundles, starts the state, runs "main.lua" and its main, starts the ticks.</summary>
    public void Initialize()
    {
        if (luaState is null || !luaState.IsOpen) throw new InvalidOperationException("LuaManager.Initialize: there is no Lua state (a restart is still running)");
        luaLoader.InitBundles();
        StartLua();
        // the ticks start even when main fails, so what main set up before the error keeps running
        try { StartMain(); }
        finally { StartLooper(); }
    }

    /// <summary>
    /// The Lua function at a dotted global name (ordinary indexing, so through __index too), or null
    /// when the name leads to none (logged once: not found, or the failed lookup).
    /// </summary>
    public LuaFunctionRef GetFunction(string name)
    {
        if (luaState is null || !luaState.IsOpen) return null;
        var function = luaState.GetFunction(name, out bool lookupFailed);
        if (function is null && !lookupFailed) EngineLog.Warning("Lua function not found: " + name);
        return function;
    }

    /// <summary>Closes the state and builds a fresh one without running scripts; a frame task on this manager.</summary>
    public FrameTask Restart() => StartTask(RestartSteps());

    IEnumerator RestartSteps()
    {
        // a script that asks for the restart is still running inside the state
        while (luaState is { IsRunning: true }) yield return null;
        Shutdown();
        yield return null;
        Init();
        yield return null;
    }
}
