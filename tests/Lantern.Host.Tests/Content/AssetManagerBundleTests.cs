/*
 * Runs AssetManager against bundle files written to the package and cache folders. A test writes
 * the manifest and config with WriteFixed and the content with WriteTexts, then calls Boot, since
 * opening a bundle before initialising throws. Results are read from the reference counts, from
 * IsUnloaded and from the captured log messages. Cache flags and the chosen language decide which
 * file stands behind a bundle name.
 */
using System.Buffers.Binary;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Content;

/// <summary>Opening, counting and closing bundles; which file (package or cache) each name reads.</summary>
public class AssetManagerBundleTests : ContentSandbox
{
    /// <summary>
    /// Builds the manifest's dependency table, from each bundle to the bundles it needs. Naming one
    /// bundle twice throws, as ToDictionary rejects repeated keys.
    /// </summary>
    static Dictionary<string, IEnumerable<string>> Deps(params (string Bundle, string[] On)[] deps) =>
        deps.ToDictionary(d => d.Bundle, d => (IEnumerable<string>)d.On);

    [Fact]
    public void LoadsFromOneBundleOpenItOnceAndCountedHoldersCloseIt()
    {
        WriteFixed();
        WriteTexts("texts.ab", null, ("Texts/a.txt", "A"), ("Texts/b.txt", "B"));
        Boot();

        Assert.Equal("A", Assets.LoadText("Texts/a.txt").Text);
        Assert.Equal("B", Assets.LoadText("Texts/b.txt").Text);
        // Two loads by path share one reference: the first opens the bundle and the second finds
        // it open. The single log entry below confirms one opening.
        Assert.Equal(1, Assets.GetReference("texts.ab"));
        Assert.Single(Infos, i => i == "Load AssetBundle: " + Const.AssetsPath + "texts.ab");

        // An explicit load adds a holder even though the bundle is open, so from here two unloads
        // are needed to close it.
        var bundle = Assets.LoadAssetBundle("texts.ab");
        Assert.Same(bundle, Assets.GetAssetBundle("texts.ab"));
        Assert.Equal(2, Assets.GetReference("texts.ab"));
        Assets.UnloadAssetBundle("texts.ab");
        Assert.Equal(1, Assets.GetReference("texts.ab"));
        Assets.UnloadAssetBundle("texts.ab");
        Assert.Equal(0, Assets.GetReference("texts.ab"));
        Assert.True(bundle.IsUnloaded);
        Assert.Contains("Unload AssetBundle: texts.ab", Infos);
        Assets.UnloadAssetBundle("texts.ab"); // not open: nothing
    }

    [Fact]
    public void SharedDependencyStaysOpenUntilItsLastHolderCloses()
    {
        // "shared.ab" hangs under both other roots. Its count goes 2 with both open, 1 after
        // "ui_views.ab" closes and 0 after "texts.ab", while "ui_common.ab" has one holder and
        // closes with it.
        WriteFixed(Deps(("ui_views.ab", new[] { "ui_common.ab", "shared.ab" }), ("texts.ab", new[] { "shared.ab" })));
        foreach (var b in new[] { "ui_views.ab", "ui_common.ab", "shared.ab", "texts.ab" })
            WriteTexts(b, null, ("Shared/x.txt", b));
        Boot();

        Assets.LoadAssetBundle("ui_views.ab");
        Assets.LoadAssetBundle("texts.ab");
        Assert.Equal(2, Assets.GetReference("shared.ab"));
        Assert.Equal(1, Assets.GetReference("ui_common.ab"));

        Assets.UnloadAssetBundle("ui_views.ab");
        Assert.Equal(0, Assets.GetReference("ui_views.ab"));
        Assert.Equal(0, Assets.GetReference("ui_common.ab"));
        Assert.Equal(1, Assets.GetReference("shared.ab"));

        Assets.UnloadAssetBundle("texts.ab");
        Assert.Equal(0, Assets.GetReference("shared.ab"));
    }

    [Fact]
    public void FailedBundleLogsAndKeepsTheCountsOfDependenciesOpenedForIt()
    {
        // Only "shared.ab" is written below. "missing.ab" and "ui_views.ab" do not exist on disk,
        // so each logs its own failure.
        WriteFixed(Deps(("ui_views.ab", new[] { "shared.ab", "missing.ab" })));
        WriteTexts("shared.ab", null, ("Shared/x.txt", "x"));
        Boot();

        Assert.Null(Assets.LoadAsset<TextAsset>("UI/Views/panel.txt"));
        Assert.Contains("Load AssetBundle failed: " + Const.AssetsPath + "missing.ab", Infos);
        Assert.Contains("Load AssetBundle failed: " + Const.AssetsPath + "ui_views.ab", Infos);
        Assert.Contains("Load 'UI/Views/panel.txt' failed! Please load the AssetBundle 'ui_views.ab' first.", Infos);
        // A failed open does not roll back the dependencies opened for it, so "shared.ab" keeps
        // its one reference.
        Assert.Equal(1, Assets.GetReference("shared.ab"));
    }

    [Fact]
    public void ADamagedBundleFileGivesNothingAndAnErrorNamingIt()
    {
        WriteFixed();
        WriteTexts("texts.ab", null, ("Texts/a.txt", "A"));
        var path = Const.AssetsPath + "texts.ab";
        var bytes = File.ReadAllBytes(path);
        // Overwrites four bytes at offset 8 with the largest unsigned value, which is the
        // 4294967295 quoted in the expected error. This must happen before the bundle is first
        // opened.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), uint.MaxValue); // the header's entry count
        File.WriteAllBytes(path, bytes);
        Boot();

        Assert.Null(Assets.LoadAssetBundle("texts.ab"));
        Assert.Null(Assets.LoadText("Texts/a.txt"));
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text == path + " is not a readable bundle: it claims 4294967295 entries");
        Assert.Contains("Load AssetBundle failed: " + path, Infos);
        // A failed open leaves no count behind, even after two attempts.
        Assert.Equal(0, Assets.GetReference("texts.ab"));
    }

    [Fact]
    public void CacheFlagsChooseTheCacheOverThePackage()
    {
        WriteFixed();
        WriteTexts("texts.ab", null, ("Texts/a.txt", "packaged"));
        WriteTexts("texts.ab", Const.CachePath, ("Texts/a.txt", "downloaded"));
        // Covers Texts but lacks UI/Common, so a later lookup can tell which of the two configs
        // was read.
        WriteFixed(config: "Texts|1", dir: Const.CachePath); // a downloaded config that still covers Texts

        // The downloaded file already exists, yet the package is used: a file in the cache counts
        // only once its name is flagged.
        Assert.Equal(Const.AssetsPath + "texts.ab", Assets.GetAssetPath("texts.ab"));
        Assets.AddAssetFlag("texts.ab");
        // Flagging a name twice must be harmless.
        Assets.AddAssetFlag("texts.ab");
        Assert.Equal(Const.CachePath + "texts.ab", Assets.GetAssetPath("texts.ab"));
        Assert.Equal(Const.AssetsPath + "index.ab", Assets.GetAssetPath("index.ab"));

        Boot();
        Assert.Equal("downloaded", Assets.LoadText("Texts/a.txt").Text);

        Assets.AddAssetFlag("assetconfig.ab"); // the flagged config no longer has UI/Common
        // The config is read during initialising, so the new flag takes effect only after another
        // Boot.
        Boot();
        Assert.Null(Assets.GetAssetBundleName("UI/Common/btn.png"));
    }

    /// <summary>
    /// With several languages on, the file name carries the language, and "fr", which has no font
    /// file of its own, falls back to "en". With them off, the plain name is used whatever the
    /// language.
    /// </summary>
    [Theory]
    [InlineData(true, "hk", "fonts_text_hk.ab")]
    [InlineData(true, "en", "fonts_text_en.ab")]
    [InlineData(true, "fr", "fonts_text_en.ab")]
    [InlineData(false, "hk", "fonts_text.ab")]
    public void FontBundleIsReadPerLanguage(bool multiLanguage, string language, string file)
    {
        Const.IsMultiLanguage = multiLanguage;
        var lang = AppFacade.Instance.AddManager<LangManager>();
        lang.Initialize();
        lang.Change(language);

        Assert.Equal(Const.AssetsPath + file, Assets.GetAssetPath(AssetManager.FONT_NAME));
        Assets.AddAssetFlag(AssetManager.FONT_NAME);
        // Flags are matched against the real file name. Flagging the logical name works only in
        // the single-language case, where both names are the same.
        Assert.Equal((multiLanguage ? Const.AssetsPath : Const.CachePath) + file, Assets.GetAssetPath(AssetManager.FONT_NAME));
        Assets.AddAssetFlag(file);
        Assert.Equal(Const.CachePath + file, Assets.GetAssetPath(AssetManager.FONT_NAME));
    }

    [Fact]
    public void FontBundleOpensUnderItsLogicalName()
    {
        AppFacade.Instance.AddManager<LangManager>().Initialize();
        AppFacade.Instance.GetManager<LangManager>().Change("hk");
        // The manifest names the font by its logical name, while the file on disk is the one for
        // "hk".
        WriteFixed(Deps(("ui_views.ab", new[] { AssetManager.FONT_NAME })));
        WriteTexts("ui_views.ab", null, ("UI/Views/a.txt", "a"));
        WriteTexts("fonts_text_hk.ab", null, ("Fonts/Text/readme.txt", "hk font"));
        Boot();

        Assets.LoadText("UI/Views/a.txt");
        Assert.Equal(1, Assets.GetReference(AssetManager.FONT_NAME));
        Assert.Equal("hk font", Assets.LoadText("Fonts/Text/readme.txt").Text);
        // Counts are kept under the logical name, so the language file's own name stays at 0
        // although that file is open.
        Assert.Equal(0, Assets.GetReference("fonts_text_hk.ab"));
    }

    [Fact]
    public void NamesAreMemoisedByLowerCasePath()
    {
        WriteFixed();
        Boot();
        // This lookup must come first: it stores the result under the lower-case path, where the
        // differently cased path then finds it.
        Assert.Equal("ui_common.ab", Assets.GetAssetBundleName("UI/Common/btn.png"));
        Assert.Equal("ui_common.ab", Assets.GetAssetBundleName("ui/COMMON/BTN.png")); // the rules alone would not match this case

        Assert.Null(Assets.GetAssetBundleName("Nowhere/btn.png"));
        Assert.Null(Assets.GetAssetBundleName("Nowhere/btn.png"));
        // A failed lookup is reported again on each call, hence two messages for two calls.
        Assert.Equal(2, Infos.Count(i => i == "Failed to get AssetBundle name: Nowhere/btn.png"));
    }

    /// <summary>
    /// A misspelt or wrongly cased folder gets the nearest configured one as a hint: "Txts" leads
    /// to Texts. "Nowhere" is close to none, so its message ends at the path.
    /// </summary>
    [Theory]
    [InlineData("UI/Comon/btn.png", "; did you mean UI/Common?")]
    [InlineData("ui/common/btn.png", "; did you mean UI/Common?")]
    [InlineData("Txts/a.txt", "; did you mean Texts?")]
    [InlineData("Font/Text/x.ttf", "; did you mean Fonts?")]
    [InlineData("Nowhere/btn.png", "")]
    public void APathNoConfigFolderCoversNamesTheNearestFolders(string path, string suggestion)
    {
        WriteFixed();
        Boot();
        Assert.Null(Assets.GetAssetBundleName(path));
        Assert.Contains("Failed to get AssetBundle name: " + path + suggestion, Infos);
    }

    [Fact]
    public void InitializeNeedsTheManifestAndTheConfig()
    {
        // Nothing has been written yet, so both files are absent and the manifest is the one
        // reported. The second half removes only the config.
        var ex = Assert.Throws<FileNotFoundException>(() => Boot());
        Assert.Contains(Const.AssetsPath + "index.ab", ex.Message);

        WriteFixed();
        File.Delete(Const.AssetsPath + "assetconfig.ab");
        ex = Assert.Throws<FileNotFoundException>(() => Boot());
        Assert.Contains(Const.AssetsPath + "assetconfig.ab", ex.Message);
    }

    [Fact]
    public void ClearClosesEverythingAndBundleCallsWaitForTheNextInitialize()
    {
        WriteFixed();
        WriteTexts("texts.ab", null, ("Texts/a.txt", "A"));
        Assert.Throws<InvalidOperationException>(() => Assets.LoadAssetBundle("texts.ab")); // before Initialize
        Boot();
        var a = Assets.LoadText("Texts/a.txt");
        var bundle = Assets.GetAssetBundle("texts.ab");

        Assets.Clear();
        Assert.True(bundle.IsUnloaded);
        // Closing a bundle this way does not destroy what was loaded from it; the caller's text
        // stays usable.
        Assert.True(a.IsAlive);
        Assert.Throws<InvalidOperationException>(() => Assets.LoadAssetBundle("texts.ab"));

        Boot();
        // After a Clear the asset is read afresh, so the new object differs from the one still
        // held.
        Assert.NotSame(a, Assets.LoadText("Texts/a.txt"));
        Assets.UnloadAllAssetBundle(false);
        Assets.Clear(); // nothing open: only the manifest goes
        // Unlike after the first Clear, which found a bundle open, this load succeeds without
        // another Boot.
        Assert.NotNull(Assets.LoadAssetBundle("texts.ab"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadAllClosesEveryBundleAndDisposesAssetsOnRequest(bool dispose)
    {
        // Makes "texts.ab" held twice, by its own load and as a dependency. Unloading all must
        // bring it to 0 whatever its count.
        WriteFixed(Deps(("ui_views.ab", new[] { "texts.ab" })));
        WriteTexts("texts.ab", null, ("Texts/a.txt", "A"));
        WriteTexts("ui_views.ab", null, ("UI/Views/v.txt", "V"));
        Boot();
        var a = Assets.LoadText("Texts/a.txt");
        var v = Assets.LoadText("UI/Views/v.txt");

        Assets.UnloadAllAssetBundle(dispose);
        Assert.Equal(0, Assets.GetReference("texts.ab"));
        Assert.Equal(0, Assets.GetReference("ui_views.ab"));
        // The bundles close in both cases; the flag decides only whether the assets loaded from
        // them die too.
        Assert.Equal(!dispose, a.IsAlive);
        Assert.Equal(!dispose, v.IsAlive);
    }
}
