using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Lantern.Engine;

namespace Lantern.Tools.Tests;

/// <summary>A game source folder made per test, in a temp folder that goes afterwards.</summary>
public sealed class SourceTree : IDisposable
{
    /// <summary>
    /// The GUID gives each tree a folder of its own, so tests running side by side do not share
    /// files.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "lantern-tools-" + Guid.NewGuid().ToString("N"));
    public string Src => Path.Combine(Root, "src");
    public string Out => Path.Combine(Root, "out");
    public string Scriptkit => Path.Combine(Root, "scriptkit.lua");

    /// <summary>
    /// One line per folder: its path below Assets, or LuaBytes for the scripts, and a number after
    /// the bar.
    /// </summary>
    public const string CONFIG = "UI/Common|1\nUI/Icons|3\nUI/Prefabs|2\nAudios|3\nFonts|3\nTexts|1\nLuaBytes/game|1\nLuaBytes|1";

    /// <summary>
    /// The keys under "fields" have to match DemoHolder's field names, and "#star" names a slice
    /// that Standard defines in icons.png.sprite. Renaming either side alone breaks the reference.
    /// </summary>
    public const string MAIN_TEMPLATE = """
        { "name": "Main", "components": [ { "type": "DemoHolder", "fields": {
            "icon": { "asset": "UI/Common/btn.png" },
            "slice": { "asset": "UI/Icons/icons.png#star" },
            "click": { "asset": "Audios/Sound/click.wav" },
            "note": { "asset": "Texts/note.txt" },
            "font": { "asset": "Fonts/Text/text.ttf" } } } ] }
        """;

    public SourceTree()
    {
        // Only the source folder and the scriptkit are made here; Out does not exist until
        // something is bundled.
        Directory.CreateDirectory(Src);
        File.WriteAllText(Scriptkit, "-- the binding layer's bootstrap\nUpdateBeat = {}\n");
    }

    /// <summary>A tree with one asset of each kind, a template using assets of four other bundles, per-language fonts and Lua.</summary>
    public static SourceTree Standard()
    {
        var t = new SourceTree();
        t.Write("AssetConfig.txt", CONFIG + "\n");
        t.Write("Assets/UI/Common/btn.png", Png(32, 16));
        t.Write("Assets/UI/Common/btn.png.sprite", """{ "border": [4, 4, 4, 4] }""");
        t.Write("Assets/UI/Icons/icons.png", Png(32, 16));
        // The two 16 × 16 slices fill the 32 × 16 picture side by side: dot starts at x = 0 and
        // star at x = 16.
        t.Write("Assets/UI/Icons/icons.png.sprite", """{ "slices": [ { "name": "dot", "rect": [0, 0, 16, 16] }, { "name": "star", "rect": [16, 0, 16, 16], "pivot": [0.5, 0] } ] }""");
        t.Write("Assets/UI/Prefabs/Main.template", MAIN_TEMPLATE);
        t.Write("Assets/Audios/Sound/click.wav", "RIFF....WAVEfmt ");
        t.Write("Assets/Texts/note.txt", "a note");
        // Nothing is written at Assets/Fonts/Text/text.ttf; this table alone ties that name to the
        // three language files, which lie at the top of the source folder.
        t.Write("fonts.json", """
            { "Fonts/Text/text.ttf": { "zh": { "file": "zh.ttf" }, "hk": { "file": "hk.ttf" }, "en": { "file": "en.ttf" } } }
            """);
        foreach (var lang in new[] { "zh", "hk", "en" }) t.Write(lang + ".ttf", FakeFont(lang));
        // The module name game.title stands for Lua/game/title.lua, written next, so the two must
        // be renamed together.
        t.Write("Lua/main.lua", "local title = require 'game.title'\nfunction main() print(title) end\n");
        t.Write("Lua/game/title.lua", "return 'title'\n");
        t.Write("Lua/database/item.lua", "return { 1, 2, 3 }\n");
        return t;
    }

    public SourceTree Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The path is relative to Src. Missing folders are made, an existing file is replaced, and the
    /// tree is returned so that calls can be chained.
    /// </summary>
    public SourceTree Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public SourceTree Delete(string relative)
    {
        // A file that is not there is ignored, but a missing parent folder throws.
        File.Delete(Path.Combine(Src, relative));
        return this;
    }

    /// <summary>
    /// Runs without a signing key. Passing another output folder lets a test keep two results of
    /// the same tree.
    /// </summary>
    public BundleResult Bundle(string output = null) =>
        Bundler.Run(new BundlerOptions { Source = Src, Output = output ?? Out, Scriptkit = Scriptkit });

    public string OutFile(string name) => Path.Combine(Out, name);

    public AssetBundle OpenOut(string name) => AssetBundle.Open(OutFile(name));

    /// <summary>A PNG header of the given size: enough for the bundler, which reads sizes and never pixels.</summary>
    public static byte[] Png(int width, int height)
    {
        // 33 bytes: 8 of signature, 4 of length, 4 of chunk type, 13 of header data and 4 of
        // checksum, which stay zero. Width therefore starts at 16 and height at 20, both
        // big-endian.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    /// <summary>A "font" whose bytes say which language it is for.</summary>
    public static byte[] FakeFont(string language) => Encoding.ASCII.GetBytes("\0\u0001\0\0font for " + language);

    /// <summary>
    /// The compiler fills in the path of the calling file, and two folders are climbed from there.
    /// A caller directly in tests/Lantern.Tools.Tests gets the repository root; one in its
    /// GameServer subfolder would get tests instead.
    /// </summary>
    public static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here), "..", ".."));

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed. A folder already gone is an
        // IOException too, so disposing twice does no harm.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A component of the test tree's template.</summary>
public sealed class DemoHolder : Component
{
    public Sprite icon;
    public Sprite slice;
    public AudioClip click;
    public TextAsset note;
    public Font font;
}

/// <summary>Decodes PNG headers to white pictures of their size.</summary>
public sealed class HeaderImageDecoder : IImageDecoder
{
    public byte[] Decode(ReadOnlySpan<byte> bytes, string nameForErrors, out int width, out int height)
    {
        // Offsets 16 and 20 are where Png puts the size; input shorter than 24 bytes throws.
        width = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        height = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        // Four bytes a pixel, all left at zero: a 32 × 16 header gives 2,048 bytes.
        return new byte[width * height * 4];
    }
}

/// <summary>Opens any bytes as a font without glyphs and remembers what it opened.</summary>
public sealed class RecordingRasterizer : IFontRasterizer, IGlyphSource
{
    /// <summary>
    /// One entry per Open call, in call order, so a test can tell from the bytes which language's
    /// FakeFont was used.
    /// </summary>
    public readonly List<byte[]> Opened = new();
    /// <summary>
    /// Returns itself as the glyph source, so all fonts opened through one instance share it.
    /// </summary>
    public IGlyphSource Open(byte[] fontData, string nameForErrors) { Opened.Add(fontData); return this; }
    /// <summary>
    /// Ascent and descent add up to the size: 8 and 2 for size 10.
    /// </summary>
    public float Ascent(int size) => size * 0.8f;
    public float Descent(int size) => size * 0.2f;
    public float LineGap(int size) => 0;
    /// <summary>
    /// Claims no character at all, in keeping with Render, which returns an empty bitmap.
    /// </summary>
    public bool HasGlyph(int codepoint) => false;
    public GlyphBitmap Render(int codepoint, int size) => default;
}
