namespace Lantern.Host;

/// <summary>Switches of the Lua runtime host. Not visible to scripts.</summary>
public static class LuaConst
{
    // The directories are taken once, when the class is first used.

    /// <summary>Development directory of the game's Lua sources.</summary>
    public static string luaDir = Lantern.Engine.Application.DataPath + "/Game/Lua";

    /// <summary>Development directory of the binding layer's own Lua sources.</summary>
    public static string scriptkitDir = Lantern.Engine.Application.DataPath + "/Add-Ons/Scriptkit/Lua";

    /// <summary>Platform folder name used by the binding layer.</summary>
    public static string osDir = "Android";

    /// <summary>True opens the Lua socket library in the Lua state.</summary>
    public static bool openLuaSocket = false;

    /// <summary>True opens the Lua socket library too and makes chunk names full file paths.</summary>
    public static bool openLuaDebugger = false;
}
