/*
 * Checks how the asset manager turns asset paths into typed objects, using small bundles written
 * to a temporary package. Most of the bundle tests call WriteUi, which writes the index, the
 * config and four bundles and then boots the manager; the others write their own files or leave
 * them out. The tests then load by path and compare the objects, the bundle reference counts and
 * the Info lines caught by the sandbox. The last two tests read loose files straight from the
 * package and cache directories. Files must be in place before the load that reads them, and the
 * bundle mode is set before Boot.
 */
using System.Text;
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Content;

/// <summary>The typed loaders, templates that name assets of other bundles, loose data and packaged files.</summary>
public class AssetManagerLoaderTests : ContentSandbox
{
    /// <summary>
    /// A template whose three fields name assets in three other bundles. The part after "#" picks a
    /// sub-asset, so "icons.png#b" gives the sprite b and not the whole texture.
    /// </summary>
    const string PANEL = """
        { "name": "Panel", "components": [ { "type": "ContentHolder", "fields": {
            "text": { "asset": "Texts/hello.txt" },
            "icon": { "asset": "UI/Common/btn.png" },
            "slice": { "asset": "UI/Icons/icons.png#b" } } } ] }
        """;

    /// <summary>
    /// Writes the bundles first and boots last, because booting reads the index and the config. The
    /// index lists the other three bundles as dependencies of ui_views.ab, which is what lets the
    /// panel's fields resolve.
    /// </summary>
    void WriteUi()
    {
        WriteFixed(new Dictionary<string, IEnumerable<string>> { ["ui_views.ab"] = new[] { "texts.ab", "ui_common.ab", "ui_icons.ab" } });
        WriteTexts("texts.ab", null, ("Texts/hello.txt", "hello"));
        // The sandbox's decoder takes the first two bytes as width and height, so this is a 4 by 4
        // image. Its one sprite has no rect.
        WriteBundle("ui_common.ab", w => w.Add("btn", "UI/Common/btn.png", "Texture2D", new byte[] { 4, 4 },
            """{"subAssets":[{"name":"btn","kind":"Sprite"}]}"""));
        // A 4 by 2 image cut into two 2 by 2 sprites: a starts at x = 0 and b at x = 2. Their
        // order here is the order in which the tests expect them back.
        WriteBundle("ui_icons.ab", w => w.Add("icons", "UI/Icons/icons.png", "Texture2D", new byte[] { 4, 2 },
            """{"subAssets":[{"name":"a","kind":"Sprite","rect":[0,0,2,2]},{"name":"b","kind":"Sprite","rect":[2,0,2,2]}]}"""));
        WriteBundle("ui_views.ab", w =>
        {
            // Two assets share the name Panel in this bundle and differ only in kind and path
            // extension, so a load has to choose between them.
            w.Add("Panel", "UI/Views/Panel.template", BundleKinds.TEMPLATE, Encoding.UTF8.GetBytes(PANEL));
            w.Add("Panel", "UI/Views/Panel.wav", BundleKinds.AUDIO_CLIP, new byte[] { 1 }, """{"format":"wav"}""");
        });
        Boot();
    }

    [Fact]
    public void TemplateFromABundleResolvesAssetsOfItsDependencies()
    {
        WriteUi();
        var template = Assert.IsType<Template>(Assets.LoadAsset("UI/Views/Panel.template"));
        Assert.Equal(1, Assets.GetReference("texts.ab")); // opened with the template's bundle

        var holder = template.Instantiate(null, Assets).GetComponent<ContentHolder>();
        Assert.Equal("hello", holder.text.Text);
        Assert.Same(Assets.LoadSprite("UI/Common/btn.png"), holder.icon);
        // Index 1 is b, the second entry of the subAssets list.
        Assert.Same(Assets.LoadSprites("UI/Icons/icons.png")[1], holder.slice);
        // The count stays at 1 although the sprites were also asked for directly: loading from a
        // bundle that is already open adds no reference.
        Assert.Equal(1, Assets.GetReference("ui_icons.ab"));
    }

    [Fact]
    public void LoadAssetPicksTheTemplateByItsExactExtension()
    {
        WriteUi();
        Assert.IsType<Template>(Assets.LoadAsset("UI/Views/Panel.template"));
        // The template is chosen only for the exact, lower-case extension. With a capital T the
        // path finds the other asset named Panel, the audio clip.
        Assert.IsType<AudioClip>(Assets.LoadAsset("UI/Views/Panel.Template"));
        Assert.IsType<AudioClip>(Assets.LoadAsset("UI/Views/Panel.wav"));
        Assert.IsType<AudioClip>(Assets.LoadAudioClip("UI/Views/Panel.mp3")); // the extension is not part of the name
    }

    [Fact]
    public void LoadAllAndLoadSpritesGiveTheTextureAndItsSprites()
    {
        WriteUi();
        var all = Assets.LoadAll("UI/Icons/icons.png");
        // The texture comes first, followed by its sprites in subAssets order.
        Assert.Equal(new[] { "icons", "a", "b" }, all.Select(a => a.Name));
        Assert.Same(all[0], Assets.LoadTexture("UI/Icons/icons.png"));
        Assert.Equal(new[] { "a", "b" }, Assets.LoadSprites("UI/Icons/icons.png").Select(s => s.Name));

        Assert.Empty(Assets.LoadSprites("UI/Icons/none.png"));
        Assert.Empty(Assets.LoadAll("UI/Icons/none.png"));
        // Two lines are expected, one from each of the two failed calls above. The exact
        // comparison also shows that no suggestion was added for this name.
        Assert.Equal(2, Infos.Count(i => i == "Load Asset 'UI/Icons/none.png' Failed!!"));
        // The asset exists but is no material, so the typed loader returns null and logs the same
        // failure line as for a missing asset.
        Assert.Null(Assets.LoadMaterial("UI/Icons/icons.png"));
        Assert.Contains("Load Asset 'UI/Icons/icons.png' Failed!!", Infos);
    }

    /// <summary>
    /// Covers a dropped letter, a difference in case only, a missing final letter and a template.
    /// "goodbye" is not near any name in its bundle, so its line ends after the exclamation marks.
    /// </summary>
    [Theory]
    [InlineData("Texts/helo.txt", "; did you mean Texts/hello.txt?")]
    [InlineData("Texts/HELLO.txt", "; did you mean Texts/hello.txt?")]
    [InlineData("UI/Icons/icon.png", "; did you mean UI/Icons/icons.png?")]
    [InlineData("UI/Views/Panl.template", "; did you mean UI/Views/Panel.template?")]
    [InlineData("Texts/goodbye.txt", "")]
    public void AMissingAssetNamesTheNearestAssetsOfItsBundle(string path, string suggestion)
    {
        WriteUi();
        Assert.Null(Assets.LoadAsset(path));
        Assert.Contains("Load Asset '" + path + "' Failed!!" + suggestion, Infos);
    }

    [Fact]
    public void UncachedLoadClosesWhatItOpenedAndLeavesOpenBundlesOpen()
    {
        WriteUi();
        var template = Assets.LoadUncachedAsset("UI/Views/Panel.template");
        Assert.NotNull(template);
        Assert.Contains("Load 'Panel' in the AssetBundle 'ui_views.ab'.", Infos);
        // Both counts are back at 0: the uncached load released the template's bundle and also the
        // dependency opened with it.
        Assert.Equal(0, Assets.GetReference("ui_views.ab"));
        Assert.Equal(0, Assets.GetReference("texts.ab"));
        // The loaded object must outlive the bundle it came from.
        Assert.True(template.IsAlive);

        var hello = Assets.LoadText("Texts/hello.txt");
        // Here texts.ab is already open and the asset loaded, so the uncached call returns the
        // same object and leaves the count at 1.
        Assert.Same(hello, Assets.LoadUncachedAsset("Texts/hello.txt"));
        Assert.Equal(1, Assets.GetReference("texts.ab"));
        Assert.Null(Assets.LoadUncachedAsset("Nowhere/x.txt"));
    }

    [Fact]
    public void BundleModeOffLoadsNothingAndSaysNothing()
    {
        Const.BundleMode = false;
        Boot(); // no index.ab or assetconfig.ab needed
        // Drops what booting logged, so that the final check sees only lines from the calls below.
        Logged.Clear();

        Assert.Null(Assets.LoadAsset("UI/Views/Panel.template"));
        Assert.Null(Assets.LoadSprite("UI/Common/btn.png"));
        // With bundle mode off LoadAll returns null while LoadSprites returns an empty array. With
        // it on, LoadAll gives an empty result for a missing asset.
        Assert.Null(Assets.LoadAll("UI/Icons/icons.png"));
        Assert.Empty(Assets.LoadSprites("UI/Icons/icons.png"));
        Assert.Null(Assets.LoadUncachedAsset("UI/Common/btn.png"));
        Assert.Null(Assets.GetAssetBundleName("UI/Common/btn.png"));
        Assert.Empty(Logged);
    }

    [Fact]
    public void BundleModeOffOpensNoBundleEvenWhenItsFileIsThere()
    {
        // The index, config and bundle are all present, so the nulls below come from the mode and
        // not from missing files.
        WriteFixed();
        WriteTexts("texts.ab", null, ("Texts/a.txt", "A"));
        Const.BundleMode = false;
        Boot();
        Logged.Clear();

        Assert.Null(Assets.LoadAssetBundle("texts.ab"));
        Assert.Null(Assets.GetAssetBundle("texts.ab"));
        // The call through the Lua-facing interface is checked separately from the class's own
        // method.
        Assert.Null(((ILuaAssets)Assets).LoadAssetBundle("texts.ab"));
        Assert.Null(Assets.LoadUncachedAsset("Texts/a.txt"));
        Assets.UnloadAssetBundle("texts.ab");
        Assert.Equal(0, Assets.GetReference("texts.ab"));
        Assets.Clear();
        Assert.Null(Assets.LoadAssetBundle("texts.ab")); // and no "not initialized" error either
        Assert.Empty(Logged);
    }

    [Fact]
    public void DatabaseComesFromTheCacheWhenFlaggedElseFromThePackage()
    {
        // The same file name holds different text in the two directories, so the text shows which
        // one was read.
        File.WriteAllText(Const.AssetsPath + "luabytes_database_item.lua.bytes", "packaged");
        File.WriteAllText(Const.CachePath + "luabytes_database_item.lua.bytes", "downloaded");

        Assert.Equal("packaged", Encoding.UTF8.GetString(Assets.LoadDatabase("luabytes_database_item.lua.bytes")));
        Assert.Contains("Load Database: " + Const.AssetsPath + "luabytes_database_item.lua.bytes", Infos);
        Assets.AddAssetFlag("luabytes_database_item.lua.bytes");
        Assert.Equal("downloaded", Encoding.UTF8.GetString(Assets.LoadDatabase("luabytes_database_item.lua.bytes")));
        Assert.Contains("Load Database: " + Const.CachePath + "luabytes_database_item.lua.bytes", Infos);

        // An unflagged name that is missing gives null. A flagged one throws instead of falling
        // back to the package, and the message carries the cache path.
        Assert.Null(Assets.LoadDatabase("luabytes_database_none.lua.bytes"));
        Assets.AddAssetFlag("luabytes_database_gone.lua.bytes");
        var ex = Assert.Throws<FileNotFoundException>(() => Assets.LoadDatabase("luabytes_database_gone.lua.bytes"));
        Assert.Contains(Const.CachePath + "luabytes_database_gone.lua.bytes", ex.Message);
    }

    [Fact]
    public void StreamingReadsTakeFullPathsInsideTheStreamingDirectory()
    {
        File.WriteAllText(Const.SettingPath, "<setting version=\"1.0.0\"/>");
        // A UTF-8 byte order mark followed by one letter: reading as text drops the mark and gives
        // "v", reading as bytes keeps all 4 bytes.
        File.WriteAllBytes(Const.AssetsPath + "version.txt", new byte[] { 0xEF, 0xBB, 0xBF, (byte)'v' });

        Assert.Equal("<setting version=\"1.0.0\"/>", Assets.LoadStreamingText(Const.SettingPath));
        Assert.Equal("v", Assets.LoadStreamingText(Const.AssetsPath + "version.txt"));
        Assert.Equal(4, Assets.LoadStreamingBytes(Const.AssetsPath + "version.txt").Length);
        Assert.Null(Assets.LoadStreamingBytes(Const.AssetsPath + "none.txt"));
        Assert.Null(Assets.LoadStreamingText("ab/none.txt"));
    }
}
