/*
 * Checks how scripts are found, named and loaded, from disk and from bundles, and where print
 * output goes. Most tests write files into the sandbox folder and load them with require, dofile
 * or loadfile. The bundle test feeds a state through two small helper classes at the end, and the
 * last test covers the shared loader instance.
 */
namespace Lantern.Lua.Tests;

public class LoaderTests
{
    [Fact]
    public void TheSearcherSitsRightAfterThePreloadSearcher()
    {
        using var s = new LuaSandbox();
        Assert.Equal(3, s.Eval<int>("#package.searchers"));
        Assert.Equal("", s.Eval<string>("package.path"));
        s.Write("ui/login/view.lua", "return { name = ... }");
        Assert.Equal("ui.login.view", s.Eval<string>("require('ui.login.view').name"));
        // The extra parentheses cut the searcher's two results down to the first, the loader
        // function. The next assertion takes the second, the file name, with select.
        Assert.Equal("@ui/login/view.lua", s.Eval<string>("debug.getinfo((package.searchers[2]('ui.login.view'))).source"));
        Assert.Equal("ui/login/view.lua", s.Eval<string>("select(2, package.searchers[2]('ui.login.view'))"));
    }

    [Fact]
    public void ThePackagePathMovesIntoTheLoadersSearchPatterns()
    {
        using var s = new LuaSandbox();
        Assert.Equal(s.Dir + "/?.lua", s.Loader.SearchPaths[0]);
        Assert.Contains("./?.lua", s.Loader.SearchPaths);
        Assert.Contains(LuaState.BuiltinScriptsDir + "/?.lua", s.Loader.SearchPaths);
        Assert.All(s.Loader.SearchPaths, p => Assert.DoesNotContain("\\", p));
    }

    [Fact]
    public void ChunksAreNamedAfterTheirFiles()
    {
        using var s = new LuaSandbox();
        // Level 1 of getinfo is the running chunk itself, so the scripts report the name they were
        // loaded under.
        s.Write("main.lua", "where = debug.getinfo(1, 'S').source");
        s.Write("game/mod.lua", "return debug.getinfo(1, 'S').source");
        s.Lua.DoFile("main.lua");
        Assert.Equal("@main.lua", s.Eval<string>("where"));
        Assert.Equal("@game/mod.lua", s.Eval<string>("require 'game.mod'"));
        s.Run("dofile('main.lua')");
        Assert.Equal("@main.lua", s.Eval<string>("where"));
        Assert.Equal("@main.lua", s.Eval<string>("(function() local f = loadfile('main.lua') f() return where end)()"));
    }

    [Fact]
    public void MissingFilesAndModulesNameThePlacesSearched()
    {
        using var s = new LuaSandbox();
        var e = s.Error("require 'no.such.module'");
        Assert.Contains("module 'no.such.module' not found", e.Message);
        // Dots in a module name turn into folders: no.such.module is looked for as
        // no/such/module.lua.
        Assert.Contains("no file '" + s.Dir + "/no/such/module.lua'", e.Message);
        Assert.Contains("cannot open nothing.lua", s.Error("dofile('nothing.lua')").Message);
        // A missing file makes dofile raise, while loadfile only returns nil.
        Assert.True(s.Eval<bool>("loadfile('nothing.lua') == nil"));
        // A file that is found but does not compile must be reported as a loading error, not as a
        // missing module.
        s.Write("syntax.lua", "return = 1");
        Assert.Contains("error loading module 'syntax' from file 'syntax.lua'", s.Error("require 'syntax'").Message);
    }

    [Fact]
    public void PrintGoesToTheHostLog()
    {
        using var s = new LuaSandbox();
        s.Run("print('a', 1, nil, true, 2.5)");
        Assert.Equal("a\t1\tnil\ttrue\t2.5", Assert.Single(s.Printed));
    }

    [Fact]
    public void BundleModeReadsThroughTheLoadersBundles()
    {
        // The bundle is added as LuaBytes.ab but looked up as luabytes.ab, so the match depends on
        // AddBundle not keeping the capitals. Requiring "mod" then reads the asset mod.lua.bytes.
        var loader = new BundleLoader();
        loader.AddBundle("LuaBytes.ab", new DictionaryBundle { ["mod.lua.bytes"] = "return 'from bundle'" });
        using var lua = new LuaState(loader);
        Assert.Equal("from bundle", lua.Require<string>("mod"));
        Assert.Contains("no file 'other' in the Lua bundles", Assert.Throws<LuaException>(() => lua.Require("other")).Message);
    }

    [Fact]
    public void ALoaderServesStatesBuiltWithoutOneOnlyOnceInstalled()
    {
        // Only Install changes the shared instance: the second loader is constructed later and
        // still does not replace the first.
        var installed = new LuaFileLoader();
        installed.Install();
        var created = new LuaFileLoader();
        Assert.Same(installed, LuaFileLoader.Instance);
        using var lua = new LuaState();
        Assert.Same(installed, lua.Loader);
        Assert.NotSame(created, lua.Loader);
    }

    sealed class BundleLoader : LuaFileLoader
    {
        public BundleLoader() { beZip = true; }

        /// <summary>
        /// Null means "not here", for an unknown bundle as for an unknown asset, and surfaces as
        /// the "no file" error of require.
        /// </summary>
        protected override byte[] ReadBundleFile(string fileName) =>
            mZipMap.TryGetValue("luabytes.ab", out var b) ? b.ReadText(fileName + ".lua.bytes") : null;
    }

    sealed class DictionaryBundle : Dictionary<string, string>, ILuaBundle
    {
        /// <summary>
        /// Asset names are matched exactly, including case, as the dictionary has the default
        /// comparer.
        /// </summary>
        public byte[] ReadText(string assetName) => TryGetValue(assetName, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null;
    }
}
