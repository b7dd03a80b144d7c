/*
 * Provides the surroundings for the Lua host tests: a sandbox that points the Lua script folder at
 * a temporary directory, and an in-memory asset source that records what is asked of it. A test
 * creates the sandbox first, writes its scripts, and only then attaches the Lua manager or builds
 * a loader, since these depend on the mode and folder set by the constructor. Both settings are
 * static and shared by the whole process, so the sandbox has to be disposed before another test
 * relies on them.
 */
using System.Text;
using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost;

/// <summary>A host sandbox with a main node, scripts in a temp folder (development mode) and the Lua manager's helpers.</summary>
public sealed class LuaHostSandbox : HostSandbox
{
    public readonly string LuaDir;
    readonly string mOldLuaDir;

    public LuaHostSandbox(bool bundleMode = false)
    {
        Const.BundleMode = bundleMode;
        LuaDir = Path.Combine(Root, "lua");
        Directory.CreateDirectory(LuaDir);
        // The old folder is remembered before it is overwritten, so that Dispose can put it back.
        mOldLuaDir = LuaConst.luaDir;
        LuaConst.luaDir = LuaDir;
        AppFacade.Instance.MainObject = new Node("Main");
    }

    /// <summary>
    /// Creates the folders in between, so "ui/login/view.lua" works in an empty script folder; an
    /// existing file is overwritten, which lets a test change a script between restarts.
    /// </summary>
    public void Write(string relative, string source)
    {
        var path = Path.Combine(LuaDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public LuaManager AddLua() => AppFacade.Instance.AddManager<LuaManager>();

    public override void Dispose()
    {
        // Lua goes down first, because its quit handler may still run script code that needs the
        // sandbox. Tests that never attached a manager pass through the null check.
        AppFacade.Instance.GetManager<LuaManager>()?.Shutdown();
        LuaConst.luaDir = mOldLuaDir;
        base.Dispose();
    }
}

/// <summary>An asset manager stand-in: Lua bundles by name, the asset config rule for LuaBytes/ui, loose data files.</summary>
public sealed class FakeLuaAssets : ILuaAssets
{
    /// <summary>
    /// Bundle name to asset name to text. Opened bundles read these same inner dictionaries, so a
    /// later edit shows in them too.
    /// </summary>
    public readonly Dictionary<string, Dictionary<string, string>> bundles = new();
    public readonly Dictionary<string, string> databases = new();
    public readonly List<string> calls = new();
    /// <summary>
    /// Successful loads minus unloads per bundle: 0 means opened and released, 1 still held. A
    /// failed load leaves no entry.
    /// </summary>
    public readonly Dictionary<string, int> holders = new();

    public ILuaBundle LoadAssetBundle(string abname)
    {
        // Recorded before the lookup, so that an attempt on a missing bundle can be seen as well.
        calls.Add("load " + abname);
        if (!bundles.TryGetValue(abname, out var assets)) return null;
        holders[abname] = holders.GetValueOrDefault(abname) + 1;
        return new Bundle(assets, this, abname);
    }

    public void UnloadAssetBundle(string abname)
    {
        calls.Add("unload " + abname);
        holders[abname] = holders.GetValueOrDefault(abname) - 1;
    }

    // asset config: LuaBytes/ui|1 and LuaBytes|1
    public string GetAssetBundleName(string path)
    {
        calls.Add("name " + path);
        // The narrower prefix must be tested first, since "LuaBytes/ui/login" also starts with
        // "LuaBytes/" and would otherwise go to the general bundle.
        if (path.StartsWith("LuaBytes/ui/", StringComparison.Ordinal)) return "luabytes_ui.ab";
        if (path.StartsWith("LuaBytes/", StringComparison.Ordinal)) return "luabytes.ab";
        return null;
    }

    public byte[] LoadDatabase(string name)
    {
        calls.Add("database " + name);
        return databases.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    sealed class Bundle : ILuaBundle
    {
        readonly Dictionary<string, string> mAssets;
        readonly FakeLuaAssets mOwner;
        readonly string mName;

        public Bundle(Dictionary<string, string> assets, FakeLuaAssets owner, string name) { mAssets = assets; mOwner = owner; mName = name; }

        public byte[] ReadText(string assetName)
        {
            mOwner.calls.Add("read " + mName + ":" + assetName);
            return mAssets.TryGetValue(assetName, out var t) ? Encoding.UTF8.GetBytes(t) : null;
        }
    }
}
