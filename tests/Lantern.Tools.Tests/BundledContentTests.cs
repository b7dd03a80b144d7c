/*
 * Bundles a source tree into Const.AssetsPath and loads the result through the managers a running
 * game uses. Each test runs the Bundler first and then calls Boot, which sets up the language and
 * asset managers and returns the latter. The constructor replaces static engine services and
 * paths, so Dispose has to put them back before the next test. Three tests use the small tree from
 * SourceTree.Standard, while the last bundles the repository's demo.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Tools.Tests;

/// <summary>What the bundler writes, read back by the host's asset manager as a packaged game would be.</summary>
public class BundledContentTests : IDisposable
{
    readonly SourceTree mTree = SourceTree.Standard();
    readonly RecordingRasterizer mFonts = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so these two hold the services that
    /// were in place before it replaces them.
    /// </summary>
    readonly IImageDecoder mDecoderBefore = Graphics.ImageDecoder;
    readonly IFontRasterizer mFontsBefore = Graphics.FontRasterizer;
    AssetManager mAssets;

    public BundledContentTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Const.AppVersion = "1.0.0";
        // Both paths lie under the test tree's root and are set before StreamingAssets.Initialize
        // runs.
        Application.StreamingAssetsPath = Path.Combine(mTree.Root, "streaming");
        Application.PersistentDataPath = Path.Combine(mTree.Root, "data");
        StreamingAssets.Initialize();
        Graphics.ImageDecoder = new HeaderImageDecoder();
        Graphics.FontRasterizer = mFonts;
    }

    public void Dispose()
    {
        // mAssets is null when a test failed before Boot. An InvalidOperationException is
        // swallowed so that the statics below are still restored and the tree is disposed of last.
        try { mAssets?.UnloadAllAssetBundle(false); } catch (InvalidOperationException) { }
        Graphics.ImageDecoder = mDecoderBefore;
        Graphics.FontRasterizer = mFontsBefore;
        Runtime.Reset();
        mTree.Dispose();
    }

    /// <summary>
    /// Sets the main object before adding managers, and the language before the asset manager is
    /// created, because the language decides which font file stands behind the common font name:
    /// "hk" makes the template open the hk font.
    /// </summary>
    AssetManager Boot(string language)
    {
        AppFacade.Instance.MainObject = new Node("Main");
        var lang = AppFacade.Instance.AddManager<LangManager>();
        lang.Initialize();
        lang.Change(language);
        mAssets = AppFacade.Instance.AddManager<AssetManager>();
        mAssets.Initialize();
        return mAssets;
    }

    [Fact]
    public void TemplateBuildsWithAssetsOfFourBundlesAndTheLanguagesFont()
    {
        Bundler.Run(new BundlerOptions { Source = mTree.Src, Output = Const.AssetsPath, Scriptkit = mTree.Scriptkit });
        var assets = Boot("hk");

        var template = Assert.IsType<Template>(assets.LoadAsset("UI/Prefabs/Main.template"));
        // Instantiating with the asset manager fills the holder's fields, which the checks below
        // read one by one.
        var holder = template.Instantiate(null, assets).GetComponent<DemoHolder>();

        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), holder.icon.border);
        Assert.Equal("star", holder.slice.Name);
        Assert.Equal(new Rect(16, 0, 16, 16), holder.slice.rect);
        Assert.Equal("wav", holder.click.Format);
        Assert.Equal("a note", holder.note.Text);
        // Single also fails if the font was opened twice or another language's font was opened as
        // well.
        Assert.Equal(SourceTree.FakeFont("hk"), mFonts.Opened.Single());
        // One loaded template holds each of these bundles once; a higher count would keep a bundle
        // loaded after its release.
        Assert.Equal(1, assets.GetReference(AssetManager.FONT_NAME));
        Assert.Equal(1, assets.GetReference("ui_icons.ab"));
    }

    [Fact]
    public void LuaScriptsAreWhereTheLuaLoaderLooks()
    {
        Bundler.Run(new BundlerOptions { Source = mTree.Src, Output = Const.AssetsPath, Scriptkit = mTree.Scriptkit });
        var assets = Boot("en");

        // The config asset is a list of bundle names, one to a line. Its text is already a string
        // when the bundle is unloaded, so the loop can still use it.
        var config = assets.LoadAssetBundle("luaconfig.ab").LoadAsset<TextAsset>("LuaConfig").Text;
        assets.UnloadAssetBundle("luaconfig.ab");
        // Loads every listed bundle before Script fetches them with GetAssetBundle.
        foreach (var name in config.Split('\n')) Assert.NotNull(assets.LoadAssetBundle(name));

        string Script(string fileName)
        {
            var bundle = assets.GetAssetBundle(assets.GetAssetBundleName("LuaBytes/" + fileName));
            // Without a slash LastIndexOf gives -1 and the whole name is kept. Both spellings then
            // reach the same form: "main.lua" becomes main.lua.bytes, and "game/title" becomes
            // title.lua.bytes.
            var last = fileName[(fileName.LastIndexOf('/') + 1)..];
            return bundle.LoadAsset<TextAsset>(Path.GetFileNameWithoutExtension(last) + ".lua.bytes").Text;
        }
        Assert.Contains("function main()", Script("main.lua"));
        Assert.Equal("return 'title'\n", Script("game/title"));
        Assert.Contains("UpdateBeat", Script("scriptkit.lua"));
        // Database scripts are read as data files through LoadDatabase, not out of a Lua bundle.
        Assert.Equal("return { 1, 2, 3 }\n", System.Text.Encoding.UTF8.GetString(assets.LoadDatabase("luabytes_database_item.lua.bytes")));
    }

    [Theory]
    [InlineData("game.titel", "did you mean game.title?")]
    [InlineData("Main", "did you mean main?")]
    [InlineData("nothing.like.it", null)]
    public void AModuleMissingFromTheLuaBundlesNamesTheNearestBundledOnes(string module, string suggestion)
    {
        Bundler.Run(new BundlerOptions { Source = mTree.Src, Output = Const.AssetsPath, Scriptkit = mTree.Scriptkit });
        var loader = new LuaLoader(Boot("en"));
        // Comes before the Lua state is used, so that the loader knows the bundled modules when
        // require fails.
        loader.InitBundles();
        using var lua = new Lantern.Lua.LuaState(loader);
        var message = Assert.Throws<Lantern.Lua.LuaException>(() => lua.Require(module)).Message;
        if (suggestion is null) Assert.DoesNotContain("did you mean", message);
        else Assert.Contains("\n\t" + suggestion, message);
    }

    [Fact]
    public void DemoTreeBundlesAndItsLobbyBuilds()
    {
        var demo = Path.Combine(SourceTree.RepoRoot(), "demo");
        var result = Bundler.Run(new BundlerOptions { Source = demo, Output = Const.AssetsPath });
        // Each demo screen adds prefabs, and with them bundles of their own.
        Assert.Superset(new HashSet<string>
        {
            "assetconfig.ab", "audios_music.ab", "audios_sound.ab", "fonts_text_en.ab", "fonts_text_hk.ab", "fonts_text_zh.ab", "index.ab",
            "luabytes.ab", "luabytes_game.ab", "luaconfig.ab", "shaders.ab", "ui_common.ab", "ui_icons.ab", "ui_prefabs_game_lobby.ab",
            "ui_prefabs_game_viewhost.ab", "ui_prefabs_menu_screenbutton.ab", "ui_prefabs_menu_screenhost.ab",
        }, result.Bundles.Select(b => b.Name).ToHashSet());
        // The manifest names the font bundle without a language, although the bundles written are
        // fonts_text_en, _hk and _zh; which one is used depends on the language given to Boot.
        Assert.Equal(new[] { "fonts_text.ab", "ui_common.ab" }, result.Manifest.GetAllDependencies("ui_prefabs_game_lobby.ab"));
        Assert.Equal(new[] { "luabytes_database_item.lua.bytes" }, result.DataFiles.Select(d => d.Name));

        var assets = Boot("zh");
        var view = assets.LoadAsset<Template>("UI/Prefabs/Game/Lobby.template").Instantiate(null, assets);
        Assert.Equal(new System.Numerics.Vector4(8, 8, 8, 8), view.Transform.Find("Buttons/Play").Node.GetComponent<Image>().sprite.border);
        // Only presence can be checked here, as the recording rasterizer stands in for real font
        // handling.
        Assert.NotNull(view.Transform.Find("Title").Node.GetComponent<Text>().font);
        Assert.Equal(4, assets.LoadSprites("UI/Icons/icons.png").Length);
        var click = assets.LoadAudioClip("Audios/Sound/dianji.mp3");
        Assert.Equal("mp3", click.Format);
        // Reading Format above needed no decoder, but Length does, so the real one is installed
        // only now.
        Audio.Decoder = new Lantern.Engine.Raylib.RaylibAudioDecoder();
        // Ranges are used because MP3 encoding pads the sound to whole frames.
        Assert.InRange(click.Length, 0.05f, 0.2f);
        Assert.InRange(assets.LoadAudioClip("Audios/Music/theme_a.mp3").Length, 7.9f, 8.2f);
        var material = assets.LoadMaterial("Shaders/MaskHollow.mat");
        Assert.Equal(0.5f, material.GetFloat("_centerX"));
        Assert.Contains("_sizeX", material.shader.FragmentSource);
    }
}
