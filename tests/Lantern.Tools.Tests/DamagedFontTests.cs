/*
 * Takes a damaged font the whole way from the bundler to drawn quads, expecting one logged error
 * and text in the default font. The constructor replaces process-wide engine state such as paths,
 * screen size, rasterizer and default font, and Dispose restores the rasterizer and image decoder
 * and unhooks the log listener. The test bundles into the folder the asset manager reads, sets the
 * language, loads a label template and builds the draw list, and only then looks at the log.
 */
using System.Text;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;
using Lantern.Fuzz;
using Lantern.Host;

namespace Lantern.Tools.Tests;

/// <summary>
/// A damaged font packed by the bundler, loaded through the asset manager by a template and drawn
/// with the real rasterizer: an error names the bundle and the font, and the text draws with the
/// default font.
/// </summary>
public class DamagedFontTests : IDisposable
{
    const string LABEL = """
        { "name": "Label", "rect": { "sizeDelta": [600, 100] }, "components": [
            { "type": "Text", "fields": { "text": "Hello 你好", "fontSize": 28, "font": { "asset": "Fonts/Text/text.ttf" } } } ] }
        """;

    /// <summary>
    /// A tree without the standard content: the test writes each file it needs.
    /// </summary>
    readonly SourceTree mTree = new();
    readonly List<(LogLevel Level, string Text)> mLog = new();
    readonly Action<LogLevel, string> mListener;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two keep the services in place
    /// before they are replaced there.
    /// </summary>
    readonly IFontRasterizer mFontsBefore = Graphics.FontRasterizer;
    readonly IImageDecoder mImagesBefore = Graphics.ImageDecoder;
    AssetManager mAssets;

    public DamagedFontTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        mListener = (level, text) => mLog.Add((level, text));
        // The delegate is kept in a field because Dispose must remove the very same one.
        EngineLog.MessageLogged += mListener;
        Const.AppVersion = "1.0.0";
        // Both folders lie inside the tree, so disposing of the tree removes them as well.
        Application.StreamingAssetsPath = Path.Combine(mTree.Root, "streaming");
        Application.PersistentDataPath = Path.Combine(mTree.Root, "data");
        StreamingAssets.Initialize();
        // Clearing both first makes sure that nothing installed by an earlier test is still in use
        // here.
        Graphics.FontRasterizer = null;
        Graphics.ImageDecoder = null;
        RaylibBackend.InstallCpuServices();
        Screen.SetSize(720, 1280);
        Font.Default = null;
    }

    public void Dispose()
    {
        // The manager is null when a test fails before creating it. A failing unload is swallowed
        // so that the engine state below is still restored.
        try { mAssets?.UnloadAllAssetBundle(true); } catch (InvalidOperationException) { }
        EngineLog.MessageLogged -= mListener;
        Graphics.FontRasterizer = mFontsBefore;
        Graphics.ImageDecoder = mImagesBefore;
        Runtime.Reset();
        mTree.Dispose();
    }

    public static IEnumerable<object[]> Damage() => new[]
    {
        new object[] { "loca past glyf" },
        new object[] { "truncated" },
        new object[] { "not a font" },
        new object[] { "a glyph far larger than a character" },
    };

    static byte[] Damaged(string how)
    {
        // The damage is done to a real installed font, so the tests need the default Latin font on
        // the machine.
        var font = File.ReadAllBytes(SystemFonts.Find(SystemFonts.DEFAULT_LATIN));
        // Truncating keeps the first two fifths: 100 bytes would become 40. Any name not listed,
        // "not a font" included, falls through to plain text.
        return how switch
        {
            "loca past glyf" => FontSurgery.LocaPastGlyf(font),
            "truncated" => font.AsSpan(0, font.Length * 2 / 5).ToArray(),
            "a glyph far larger than a character" => FontSurgery.HugeGlyph(font, new FontTables(font, "DejaVuSans").GlyphIndex('H')),
            _ => Encoding.ASCII.GetBytes("\0\u0001\0\0 this is not a font"),
        };
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void TheErrorNamesTheBundleAndTheFontAndTheTextDrawsWithTheDefaultFont(string how)
    {
        // One damaged file serves all three languages, because the bundler refuses a font entry
        // that leaves one out.
        mTree.Write("AssetConfig.txt", "UI/Views|1\nFonts|3\nLuaBytes|1")
            .Write("Assets/UI/Views/Label.template", LABEL)
            .Write("fonts.json", """{ "Fonts/Text/text.ttf": { "zh": { "file": "bad.ttf" }, "hk": { "file": "bad.ttf" }, "en": { "file": "bad.ttf" } } }""")
            .Write("bad.ttf", Damaged(how));
        mTree.Bundle(Const.AssetsPath);
        AppFacade.Instance.MainObject = new Node("Main");
        var lang = AppFacade.Instance.AddManager<LangManager>();
        lang.Initialize();
        // The language decides which variant of the fonts bundle is loaded, hence fonts_text_en.ab
        // in the error below.
        lang.Change(LangManager.EN);
        mAssets = AppFacade.Instance.AddManager<AssetManager>();
        mAssets.Initialize();

        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        var label = mAssets.LoadAsset<Template>("UI/Views/Label.template").Instantiate(canvas.Transform, mAssets).GetComponent<Text>();
        var list = DrawListBuilder.Build();

        // Several glyphs are drawn from the font, yet the error may be logged only once.
        var error = Assert.Single(mLog, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Font damaged, its text uses the default font: ", error.Text);
        Assert.Contains("fonts_text_en.ab", error.Text);
        Assert.Contains("Fonts/Text/text.ttf", error.Text);
        Assert.Equal(7, list.VertexCount / DrawList.QUAD_VERTICES); // "Hello" and the two Chinese characters, from the default font and its fallback
        // Equal sizes, offsets and advances show that the label's font measures by the default
        // one; a surviving oversized glyph would differ here.
        var drawn = label.font.GetGlyph('H', 28, false);
        var standard = Font.Default.GetGlyph('H', 28, false);
        Assert.Equal((standard.width, standard.height, standard.offsetX, standard.bearingY, standard.advance),
            (drawn.width, drawn.height, drawn.offsetX, drawn.bearingY, drawn.advance));
        Assert.Equal(Font.Default.Ascent(28), label.font.Ascent(28));
    }
}
