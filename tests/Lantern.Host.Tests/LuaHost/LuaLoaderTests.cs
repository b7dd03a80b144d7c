/*
 * Checks how the loader turns a module name into script bytes in its two modes: from asset bundles
 * and loose database files, or from plain files in the script folder. The fake asset source
 * answers from memory and logs each request, so the tests can verify the route taken as well as
 * the text returned. In bundle mode InitBundles has to run before ReadFile, because it opens the
 * bundles that modules are read from.
 */
using System.Text;
using Lantern.Lua;

namespace Lantern.Host.Tests.LuaHost;

public class LuaLoaderTests : ContextFixture
{
    /// <summary>
    /// The list names three bundles but only two exist, so opening it also exercises the skip. The
    /// scriptkit entry is the real built-in script, as a Lua state made over this loader runs in
    /// bundle mode too.
    /// </summary>
    static FakeLuaAssets WorkedExampleAssets()
    {
        var assets = new FakeLuaAssets();
        assets.bundles["luaconfig.ab"] = new() { ["LuaConfig"] = "luabytes.ab\nluabytes_ui.ab\nmissing.ab\n" };
        assets.bundles["luabytes.ab"] = new() { ["main.lua.bytes"] = "function main() end", ["scriptkit.lua.bytes"] = File.ReadAllText(LuaState.BuiltinScriptsDir + "/scriptkit.lua") };
        assets.bundles["luabytes_ui.ab"] = new() { ["view.lua.bytes"] = "return 'login view'" };
        assets.databases["luabytes_database_item.lua.bytes"] = "return { sword = 3 }";
        return assets;
    }

    /// <summary>
    /// Only the last part of a path names the asset: "ui/login/view" becomes view.lua.bytes in the
    /// ui bundle. "main.lua" shows that a given extension is not doubled. A database module becomes
    /// a single flat file name, with its slash turned into an underscore.
    /// </summary>
    [Theory]
    [InlineData("ui/login/view", "read luabytes_ui.ab:view.lua.bytes", "return 'login view'")]
    [InlineData("main.lua", "read luabytes.ab:main.lua.bytes", "function main() end")]
    [InlineData("database/item", "database luabytes_database_item.lua.bytes", "return { sword = 3 }")]
    public void BundleModeFollowsTheWorkedExamples(string fileName, string lastCall, string text)
    {
        using var sandbox = new LuaHostSandbox(bundleMode: true);
        var assets = WorkedExampleAssets();
        var loader = new LuaLoader(assets);
        loader.InitBundles();
        // Drops the requests made by InitBundles, so that the checks below see only those of
        // ReadFile.
        assets.calls.Clear();
        Assert.Equal(text, Encoding.UTF8.GetString(loader.ReadFile(fileName)));
        Assert.Equal(lastCall, assets.calls[^1]);
        // A database module costs exactly one request, with no bundle name looked up first.
        if (fileName.StartsWith("database")) Assert.Single(assets.calls);
    }

    [Fact]
    public void InitBundlesOpensTheListedBundlesAndSkipsThoseThatDoNotOpen()
    {
        using var sandbox = new LuaHostSandbox(bundleMode: true);
        var assets = WorkedExampleAssets();
        var loader = new LuaLoader(assets);
        loader.InitBundles();
        Assert.Equal(new[] { "luabytes.ab", "luabytes_ui.ab" }, loader.Bundles.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The list bundle is released once it has been read, while the script bundles stay held
        // for later reads.
        Assert.Equal(0, assets.holders["luaconfig.ab"]);
        Assert.Equal(1, assets.holders["luabytes.ab"]);
        Assert.Contains("load missing.ab", assets.calls);
        // a module of a bundle that did not open is not found; others load
        assets.bundles["luaconfig.ab"]["LuaConfig"] = "luabytes.ab";
        // The asset source still has the ui bundle; this loader just never opened it, because the
        // list is shorter now. ReadFile then answers null, and FindFileError gives the reason.
        var partial = new LuaLoader(assets);
        partial.InitBundles();
        Assert.Null(partial.ReadFile("ui/login/view"));
        Assert.NotNull(partial.ReadFile("main.lua"));
        Assert.Contains("Lua bundle 'luabytes_ui.ab' is not open", partial.FindFileError("ui/login/view"));
    }

    [Fact]
    public void RequireInBundleModeReadsDatabaseModulesAsLooseFiles()
    {
        using var sandbox = new LuaHostSandbox(bundleMode: true);
        var assets = WorkedExampleAssets();
        var loader = new LuaLoader(assets);
        loader.InitBundles();
        using var lua = new LuaState(loader);
        // Creating the state may already load scripts, so the record is cleared only after it.
        assets.calls.Clear();
        // The dots of a required name act as folder separators, so 'database.item' takes the same
        // route as "database/item".
        Assert.Equal(3, lua.DoString<int>("return require('database.item').sword"));
        Assert.DoesNotContain(assets.calls, c => c.StartsWith("read") || c.StartsWith("name"));
        Assert.Equal("login view", lua.Require<string>("ui.login.view"));
    }

    [Fact]
    public void DevelopmentModeReadsPlainFilesAndInitBundlesDoesNothing()
    {
        using var sandbox = new LuaHostSandbox(bundleMode: false);
        sandbox.Write("ui/login/view.lua", "return 1");
        var assets = new FakeLuaAssets();
        var loader = new LuaLoader(assets);
        loader.InitBundles();
        // In this mode the asset source must not be touched at all, so even a single logged
        // request fails the test.
        Assert.Empty(assets.calls);
        Assert.Equal(sandbox.LuaDir + "/?.lua", loader.SearchPaths[0]);
        Assert.Equal("return 1", Encoding.UTF8.GetString(loader.ReadFile("ui/login/view")));
        Assert.Null(loader.ReadFile("ui/other"));
    }

    [Fact]
    public void BundleModeWithoutAnAssetManagerSaysSo()
    {
        using var sandbox = new LuaHostSandbox(bundleMode: true);
        // The lambda covers both construction and InitBundles, so the test fixes the kind of
        // exception and its message, not which of the two calls throws.
        var e = Assert.Throws<InvalidOperationException>(() => new LuaLoader(null).InitBundles());
        Assert.Contains("asset manager", e.Message);
    }
}
