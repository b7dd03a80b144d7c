/*
 * Bundles the standard source tree and reads the written files back to check their names, contents
 * and manifests. Each test has to call Bundle first, because OpenOut and OutFile only look at what
 * is already in the output folder; the two rerun tests bundle a second time, into another folder
 * or over the first. The engine's state is process-wide, so the constructor resets it before any
 * bundle is opened. Opened bundles sit in using statements or declarations, which close them
 * before Dispose deletes the tree.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.Engine;

namespace Lantern.Tools.Tests;

/// <summary>What the bundler writes for a small tree, and that equal input gives equal bytes.</summary>
public class BundlerOutputTests : IDisposable
{
    readonly SourceTree mTree = SourceTree.Standard();

    public BundlerOutputTests() => Runtime.Reset();

    public void Dispose() => mTree.Dispose();

    /// <summary>
    /// An entry is found by name and type together. For scripts the name includes its ending, as in
    /// title.lua.bytes.
    /// </summary>
    static string Text(AssetBundle b, string name) => Encoding.UTF8.GetString(b.ReadEntryBytes(name, "TextAsset"));

    [Fact]
    public void WritesEveryBundleDataFileAndManifest()
    {
        mTree.Bundle();
        // Directory.GetFiles promises no order, so the names are sorted by character code, as the
        // list below is: luabytes.ab comes before luabytes_game.ab because '.' is 46 and '_' is
        // 95.
        var files = Directory.GetFiles(mTree.Out).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[]
        {
            "assetconfig.ab", "audios_sound.ab", "fonts_text_en.ab", "fonts_text_hk.ab", "fonts_text_zh.ab", "index.ab",
            "luabytes.ab", "luabytes_database_item.lua.bytes", "luabytes_game.ab", "luaconfig.ab", "texts.ab",
            "ui_common.ab", "ui_icons.ab", "ui_prefabs_main.ab", "version.txt", "xversion.txt",
        }, files);

        using (var config = mTree.OpenOut("assetconfig.ab"))
            Assert.Equal(SourceTree.CONFIG, Text(config, "AssetConfig")); // no final line feed
        // Only Lua bundles are listed here. The item script is written as a loose data file, so
        // its name is absent.
        using (var lua = mTree.OpenOut("luaconfig.ab"))
            Assert.Equal("luabytes.ab\nluabytes_game.ab", Text(lua, "LuaConfig"));
        // The fonts bundle is written once per language, and the fake font's bytes differ by
        // language, so this shows that the hk file went into the hk bundle.
        using (var hk = mTree.OpenOut("fonts_text_hk.ab"))
            Assert.Equal(SourceTree.FakeFont("hk"), hk.ReadEntryBytes("text", "Font"));
        Assert.Equal("return { 1, 2, 3 }\n", File.ReadAllText(mTree.OutFile("luabytes_database_item.lua.bytes")));
    }

    [Fact]
    public void LuaScriptsAreNamedAsTheLoaderAsksForThem()
    {
        mTree.Bundle();
        using var main = mTree.OpenOut("luabytes.ab");
        // The scriptkit is packed into the main Lua bundle beside the tree's own main.lua.
        Assert.Equal(new[] { "main.lua.bytes", "scriptkit.lua.bytes" }, main.GetAllAssetNames());
        Assert.Contains("UpdateBeat", Text(main, "scriptkit.lua.bytes"));
        // The entry's name drops the folder but its asset path keeps it: main.lua.bytes against
        // LuaBytes/main.lua.
        Assert.Equal("LuaBytes/main.lua", main.Entries[0].AssetPath);
        using var game = mTree.OpenOut("luabytes_game.ab");
        Assert.Equal("return 'title'\n", Text(game, "title.lua.bytes"));
    }

    [Fact]
    public void VersionManifestsListNameDigestAndSizeOfEveryFile()
    {
        var result = mTree.Bundle();
        var lines = File.ReadAllText(mTree.OutFile("version.txt")).Split('\n');
        // The lines follow the order of the result's bundles. A line feed at the end of
        // version.txt would add an empty name and fail this comparison.
        Assert.Equal(result.Bundles.Select(b => b.Name), lines.Select(l => l.Split('|')[0]));
        // The manifest knows the fonts bundle as fonts_text.ab, but only its language variants
        // exist as files, so only those can have a digest.
        Assert.DoesNotContain("fonts_text.ab", lines.Select(l => l.Split('|')[0]));
        // The standard tree yields one loose data file, so the whole of xversion.txt is a single
        // line and can be checked like the others. A line reads name, lower-case MD5, then length
        // in bytes, parted by bars.
        foreach (var line in lines.Append(File.ReadAllText(mTree.OutFile("xversion.txt"))))
        {
            var f = line.Split('|');
            var bytes = File.ReadAllBytes(mTree.OutFile(f[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(), f[2]);
        }
        Assert.StartsWith("luabytes_database_item.lua.bytes|", File.ReadAllText(mTree.OutFile("xversion.txt")));
    }

    [Fact]
    public void TwoRunsOverTheSameInputGiveIdenticalBytes()
    {
        mTree.Bundle();
        var second = Path.Combine(mTree.Root, "second");
        foreach (var f in Directory.GetFiles(mTree.Src, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3)); // time stamps are not content
        mTree.Bundle(second);

        var names = Directory.GetFiles(mTree.Out).Select(Path.GetFileName).ToArray();
        // Comparing the names first makes a missing or extra file fail here, before the byte
        // comparison.
        Assert.Equal(names.OrderBy(n => n), Directory.GetFiles(second).Select(Path.GetFileName).OrderBy(n => n));
        foreach (var n in names) Assert.Equal(File.ReadAllBytes(mTree.OutFile(n)), File.ReadAllBytes(Path.Combine(second, n)));
    }

    [Fact]
    public void RerunRewritesOnlyWhatChangedAndRemovesWhatIsGone()
    {
        mTree.Bundle();
        var kept = File.GetLastWriteTimeUtc(mTree.OutFile("ui_common.ab"));
        // Moving the stamp back an hour makes a rewrite visible: writing the file again, even with
        // equal bytes, would set its time to now.
        File.SetLastWriteTimeUtc(mTree.OutFile("ui_common.ab"), kept.AddHours(-1));
        // A file the bundler did not make has to survive the clean-up of old output.
        File.WriteAllText(mTree.OutFile("notes.md"), "mine");
        var before = File.ReadAllText(mTree.OutFile("version.txt")).Split('\n');

        // One edit and one deletion: the first should touch only texts.ab, the second should
        // remove the loose file made from item.lua.
        mTree.Write("Assets/Texts/note.txt", "a changed note").Delete("Lua/database/item.lua");
        var result = mTree.Bundle();

        Assert.Equal(kept.AddHours(-1), File.GetLastWriteTimeUtc(mTree.OutFile("ui_common.ab")));
        Assert.False(File.Exists(mTree.OutFile("luabytes_database_item.lua.bytes")));
        Assert.True(File.Exists(mTree.OutFile("notes.md")));
        Assert.Equal(1, result.Removed);
        // Except leaves the lines whose digest or size is new. The template's bundle depends on
        // texts.ab, yet its own line must stay the same.
        var changed = File.ReadAllText(mTree.OutFile("version.txt")).Split('\n').Except(before).Select(l => l.Split('|')[0]);
        Assert.Equal(new[] { "texts.ab" }, changed);
        // With no data file left, the list stays as an empty file and is not deleted.
        Assert.Equal("", File.ReadAllText(mTree.OutFile("xversion.txt")));
    }

    [Fact]
    public void ManifestGivesATemplateTheBundlesOfTheAssetsItUses()
    {
        var result = mTree.Bundle();
        using var index = mTree.OpenOut("index.ab");
        var manifest = index.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        // The template's dependency is fonts_text.ab without a language, so the manifest does not
        // settle which variant gets loaded.
        Assert.Equal(new[] { "audios_sound.ab", "fonts_text.ab", "texts.ab", "ui_common.ab", "ui_icons.ab" },
            manifest.GetAllDependencies("ui_prefabs_main.ab"));
        Assert.Empty(manifest.GetAllDependencies("ui_common.ab"));
        Assert.Contains("fonts_text.ab", manifest.GetAllAssetBundles());
        // The manifest handed back by the run and the one read from index.ab must list the same
        // bundles.
        Assert.Equal(manifest.GetAllAssetBundles(), result.Manifest.GetAllAssetBundles());
    }

    [Fact]
    public void SpritesAndImportDataBecomeSubAssets()
    {
        mTree.Bundle();
        using var icons = mTree.OpenOut("ui_icons.ab");
        // The 32x16 image is cut into two 16x16 slices, star beginning at x 16. A pivot is written
        // only for the slice that has one.
        Assert.Equal("""{"format":"png","width":32,"height":16,"subAssets":[{"name":"dot","kind":"Sprite","rect":[0,0,16,16]},{"name":"star","kind":"Sprite","rect":[16,0,16,16],"pivot":[0.5,0]}]}""",
            icons.ReadEntryMetadata("icons", "Texture2D"));
        using var common = mTree.OpenOut("ui_common.ab");
        // Without slices the image gives one sprite, named after the file and carrying a border
        // but no rect.
        Assert.Contains("""{"name":"btn","kind":"Sprite","border":[4,4,4,4]}""", common.ReadEntryMetadata("btn", "Texture2D"));
        Assert.Equal(SourceTree.Png(32, 16), common.ReadEntryBytes("btn", "Texture2D"));
    }
}
