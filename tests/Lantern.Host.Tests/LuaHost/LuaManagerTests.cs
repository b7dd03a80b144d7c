/*
 * Follows the Lua manager through its life: attaching opens a state, Initialize runs the
 * bootstrap, main.lua and its main function, Restart replaces the state over some frames, and
 * Shutdown closes it. The tests write main.lua into the sandbox before Initialize and step frames
 * wherever a restart or a tick has to happen. A restart leaves the manager with an open but
 * uninitialized state, so Initialize must be called again before script functions can be found.
 */
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost;

public class LuaManagerTests : ContextFixture
{
    /// <summary>
    /// Loading the file sets started to 0 and only main raises it, so a value of 1 proves that main
    /// ran exactly once after the file was loaded.
    /// </summary>
    const string MAIN = "started = 0\nfunction main() started = started + 1 end\nfunction Game() return 'game' end\n";

    [Fact]
    public void AttachingBuildsTheStateWithoutRunningScripts()
    {
        using var s = new LuaHostSandbox();
        s.Write("main.lua", MAIN);
        var lua = s.AddLua();
        Assert.NotNull(lua.State);
        Assert.True(lua.State.IsOpen);
        // main.lua is already on disk, so null here shows that attaching did not run it. A failed
        // lookup is logged and does not throw.
        Assert.Null(lua.GetFunction("main"));
        Assert.Contains(s.Logged, l => l.text == "Lua function not found: main");
        Assert.Equal("table", lua.State.DoString<string>("return type(Const)"));
        Assert.Equal("function", lua.State.DoString<string>("return type(package.preload.lpeg)"));
        // Adding the manager again returns the existing one, so its state is not built twice.
        Assert.Same(lua, AppFacade.Instance.AddManager<LuaManager>());
    }

    [Fact]
    public void InitializeRunsTheBootstrapAndMainThenTicks()
    {
        using var s = new LuaHostSandbox();
        // Adding to UpdateBeat at file level works only if the bootstrap has run before main.lua.
        // Three frames then give three ticks.
        s.Write("main.lua", MAIN + "ticks = 0\nUpdateBeat:Add(function() ticks = ticks + 1 end)\n");
        var lua = s.AddLua();
        lua.Initialize();
        Assert.Equal(1, lua.State.DoString<int>("return started"));
        Assert.NotNull(lua.Looper);
        FrameLoop.StepFrames(3);
        Assert.Equal(3, lua.State.DoString<int>("return ticks"));
        Assert.Equal("Vector3", lua.State.DoString<string>("return getmetatable(Vector3.New(1, 2, 3)).__name"));
    }

    [Fact]
    public void GetFunctionSharesHandlesAndRestartKillsThem()
    {
        using var s = new LuaHostSandbox();
        s.Write("main.lua", MAIN);
        var lua = s.AddLua();
        lua.Initialize();
        var a = lua.GetFunction("Game");
        var b = lua.GetFunction("Game");
        Assert.Same(a, b);
        // Both calls returned the same object, so each counts as a holder: after two gets, one
        // Dispose leaves the handle alive for b.
        a.Dispose();
        Assert.True(b.IsAlive);

        // The restart finishes during later frames, so they are stepped until the task is done,
        // with a limit in case it never is.
        var task = lua.Restart();
        FrameLoop.StepUntil(() => task.IsDone, 10);
        Assert.True(task.IsDone);
        Assert.False(b.IsAlive);
        Assert.True(lua.State.IsOpen);
        // The new state is open, but main.lua has not run in it, so there is neither a Game
        // function nor a looper until the next Initialize.
        Assert.Null(lua.GetFunction("Game"));
        Assert.Null(lua.Looper);

        lua.Initialize();
        Assert.Equal("game", lua.GetFunction("Game").Invoke<string>());
    }

    [Fact]
    public void ShutdownCallsOnApplicationQuitWhenDefinedAndIsSilentOtherwise()
    {
        using var s = new LuaHostSandbox();
        // The handler logs its text because the log outlives the Lua state, whereas a global set
        // by the script would vanish with it.
        s.Write("main.lua", MAIN + "function OnApplicationQuit() Util.LogError('quitting') end\n");
        var lua = s.AddLua();
        lua.Initialize();
        var task = lua.Restart();
        FrameLoop.StepUntil(() => task.IsDone, 10);
        Assert.Contains(s.Logged, l => l.text == "quitting");
        // Counting the lines, not searching for a text, also catches a "not found" message for the
        // missing handler.
        int logged = s.Logged.Count;
        lua.Shutdown(); // a fresh state without OnApplicationQuit
        Assert.Equal(logged, s.Logged.Count);
    }

    [Fact]
    public void ARestartAskedForByAScriptWaitsForTheScriptToReturn()
    {
        using var s = new LuaHostSandbox();
        s.Write("main.lua", MAIN + "function restartNow() task = lua:Restart() after = true end\n");
        var lua = s.AddLua();
        lua.Initialize();
        // Setting the global after main.lua has run is early enough, because restartNow looks up
        // lua only when it is called.
        lua.State.SetGlobal("lua", lua);
        lua.State.DoString("restartNow()");
        // Reading the flag proves two things: the script went on past its call to Restart, and the
        // old state still answers until frames are stepped.
        Assert.True(lua.State.DoString<bool>("return after"));
        FrameLoop.StepFrames(4);
        Assert.Null(lua.GetFunction("restartNow"));
    }

    [Fact]
    public void AMissingMainOrMainFileIsAnError()
    {
        using var s = new LuaHostSandbox();
        // The script folder is still empty here, so the first Initialize fails on the missing
        // file. The second attempt has a file but no main, and runs in a restarted state.
        var lua = s.AddLua();
        Assert.StartsWith("cannot open main.lua", Assert.Throws<LuaException>(() => lua.Initialize()).Message);
        s.Write("main.lua", "x = 1");
        var fresh = lua.Restart();
        FrameLoop.StepUntil(() => fresh.IsDone, 10);
        Assert.Contains("no global function main", Assert.Throws<LuaException>(() => lua.Initialize()).Message);
    }

    [Fact]
    public void GetFunctionReachesHandlersThroughIndexAndLogsAFailingIndexOnce()
    {
        using var s = new LuaHostSandbox();
        // LoginView has no OnShow of its own and finds it only through __index, so a raw lookup
        // would miss it. Faulty raises an error for any absent key.
        s.Write("main.lua", MAIN + @"
local View = { OnShow = function() return 'shown' end }
LoginView = setmetatable({}, { __index = View })
Faulty = setmetatable({}, { __index = function(_, k) error('cannot look up ' .. k) end })
");
        var lua = s.AddLua();
        lua.Initialize();
        Assert.Equal("shown", lua.GetFunction("LoginView.OnShow").Invoke<string>());
        Assert.Null(lua.GetFunction("Faulty.OnShow"));
        // Exactly one line may name the function: the lookup error must not be followed by a
        // second "not found" message.
        var logged = Assert.Single(s.Logged, l => l.text.Contains("Faulty.OnShow"));
        Assert.Equal(LogLevel.Error, logged.level);
        Assert.StartsWith("Lua function lookup failed: Faulty.OnShow", logged.text);
        Assert.Contains("cannot look up OnShow", logged.text);
    }

    [Fact]
    public void WhatScriptsPrintIsAnInfoLineOfTheEngineLog()
    {
        using var s = new LuaHostSandbox();
        s.Write("main.lua", MAIN + "\nprint('hello from main.lua')\n");
        s.AddLua().Initialize();
        // The logged text must equal the printed one, with no prefix added, and appear only once.
        var line = Assert.Single(s.Logged, l => l.text == "hello from main.lua");
        Assert.Equal(LogLevel.Info, line.level);
    }
}
