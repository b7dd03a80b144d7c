using Lantern.Engine;

namespace Lantern.Host;

/// <summary>Switches of the Lua runtime host, kept in the current engine context. Not visible to scripts.</summary>
public static class LuaConst
{
    // The directories are taken when a context first asks for them.
    sealed class State
    {
        public string luaDir = Application.DataPath + "/Game/Lua";
        public string scriptkitDir = Application.DataPath + "/Add-Ons/Scriptkit/Lua";
        public string osDir = "Android";
        public bool openLuaSocket = false;
        public bool openLuaDebugger = false;
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>Development directory of the game's Lua sources.</summary>
    public static string luaDir { get => S.luaDir; set => S.luaDir = value; }

    /// <summary>Development directory of the binding layer's own Lua sources.</summary>
    public static string scriptkitDir { get => S.scriptkitDir; set => S.scriptkitDir = value; }

    /// <summary>Platform folder name used by the binding layer.</summary>
    public static string osDir { get => S.osDir; set => S.osDir = value; }

    /// <summary>True opens the Lua socket library in the Lua state.</summary>
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }

    /// <summary>True opens the Lua socket library too and makes chunk names full file paths.</summary>
    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }
}
