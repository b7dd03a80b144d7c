using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// The component that owns the Lua state: builds it when attached, starts the bootstrap, the script
/// entry and the looper when asked, and shuts it all down. Subclasses supply the file loader and
/// the bindings.
/// </summary>
public class LuaClient : Behaviour
{
    public static LuaClient Instance { get; protected set; }

    protected LuaState luaState;
    protected LuaLooper loop;
    /// <summary>Called on every scene load when set (nothing sets it by default).</summary>
    protected LuaFunctionRef levelLoaded;
    bool mSubscribed;

    public LuaState State => luaState;
    public LuaLooper Looper => loop;

    protected override void Awake()
    {
        Instance = this;
        Init();
        SceneManager.SceneLoaded += OnSceneLoaded;
        mSubscribed = true;
    }

    /// <summary>The file loader of a new state; <see cref="Init"/> installs it as the current loader.</summary>
    protected virtual LuaFileLoader InitLoader() => new LuaFileLoader();

    /// <summary>Extra libraries after the state is built.</summary>
    protected virtual void OpenLibs() { }

    /// <summary>Registers the host classes, callback kinds and helpers.</summary>
    protected virtual void Bind() => LuaCoreBindings.Register(luaState);

    /// <summary>Builds a state with libraries and bindings; runs no script.</summary>
    protected void Init()
    {
        var loader = InitLoader();
        loader.Install();
        luaState = EngineLuaGlue.NewState(loader);
        OpenLibs();
        Bind();
        LuaApi.lua_settop(luaState.L, 0);
    }

    /// <summary>Runs the bootstrap and opens the value types.</summary>
    protected void StartLua() => luaState.Start();

    /// <summary>Runs "main.lua" and calls its global main.</summary>
    protected void StartMain()
    {
        StartupTrace.Step("boot: scriptkit run, running main.lua");
        luaState.DoFile("main.lua");
        var main = luaState.GetFunction("main");
        if (main is null) throw new LuaException("main.lua defines no global function main");
        try { main.Call(); }
        finally { main.Dispose(); }
    }

    protected void StartLooper()
    {
        loop = Node.AddComponent<LuaLooper>();
        loop.Bind(luaState);
    }

    protected virtual void OnSceneLoaded(Scene scene)
    {
        if (luaState is null || !luaState.IsOpen) return;
        luaState.ReleasePendingRefs();
        if (levelLoaded is { IsAlive: true }) levelLoaded.Call(scene.Name);
    }

    protected void Unsubscribe()
    {
        if (!mSubscribed) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        mSubscribed = false;
    }

    /// <summary>"OnApplicationQuit" if defined, then the looper goes and the state closes; every handle of it dies.</summary>
    public void Shutdown()
    {
        Unsubscribe();
        if (luaState is null) return;
        var state = luaState;
        luaState = null;
        try
        {
            if (state.IsOpen) state.CallIfDefined("OnApplicationQuit");
        }
        finally
        {
            levelLoaded?.Dispose();
            levelLoaded = null;
            if (loop is not null)
            {
                loop.Release();
                Destroy(loop);
                loop = null;
            }
            state.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        Shutdown();
        if (Instance == this) Instance = null;
    }
}
