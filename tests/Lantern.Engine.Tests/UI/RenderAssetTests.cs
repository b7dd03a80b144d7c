/*
 * Checks how sprite import data, material files and fonts are read, and how fonts behave when
 * something is missing or damaged. The parser tests pass JSON or font bytes in directly and
 * compare both the values and the error texts. The font tests chain Font objects over small glyph
 * sources defined at the end of the class, so that which source answers, when it opens and whose
 * atlas is filled can be seen from outside. Tests that need an installed system font return early
 * when it is absent. Tests that listen to the engine log must unsubscribe again, because the event
 * is static and outlives them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.UI;

public class RenderAssetTests : UiFixture
{
    [Fact]
    public void SpriteImportDataGivesPivotBorderAndSheetSlices()
    {
        // The 64 × 32 size is what turns pixel rects into the UVs below, so changing it means
        // recalculating them.
        var tex = Solid(64, 32, Color32.White, "sheet");
        var main = SpriteImport.FromTexture(tex, """
            { "pivot": [0, 1], "border": [2, 2, 2, 2],
              "slices": [ { "name": "a", "rect": [0, 0, 32, 32] }, { "name": "b", "rect": [32, 16, 32, 16], "border": [4, 0, 4, 0] } ] }
            """, "sheet");
        Assert.Equal(new Vector2(0, 1), main.pivot);
        Assert.Equal(new Vector4(2, 2, 2, 2), main.border);
        Assert.Equal(new[] { "a", "b" }, main.Slices.Select(s => s.Name));
        var b = main.GetSlice("b");
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), b.OuterUV);
        // InnerUV is the slice's rect moved in by its own border, not the sheet's: left 32 + 4 =
        // 36 and right 64 - 4 = 60, each over 64. The vertical borders are 0, so those edges equal
        // OuterUV's.
        Assert.Equal(new Vector4(36 / 64f, 0.5f, 60 / 64f, 1f), b.InnerUV);
        Assert.Same(tex, b.texture);

        // The rect starts at 60 and is 10 wide, so it ends at 70, past the texture's 64. A
        // misspelt key must also be refused by name rather than ignored, or the setting would
        // silently have no effect.
        var bad = Assert.Throws<FormatException>(() => SpriteImport.FromTexture(tex, """{ "slices": [ { "name": "x", "rect": [60, 0, 10, 10] } ] }""", "sheet"));
        Assert.Contains("does not lie inside", bad.Message);
        Assert.Contains("unknown key \"pivtot\"", Assert.Throws<FormatException>(() => SpriteImport.FromTexture(tex, """{ "pivtot": [0, 0] }""", "sheet")).Message);
    }

    [Fact]
    public void MaterialFilesHoldTypedPropertiesAndCopiesAreIndependent()
    {
        var noise = Solid(2, 2, Color32.White, "noise");
        var shader = Shader.FromSource("hollow", "#pragma vertex\nvoid main(){}\n#pragma fragment\nvoid main(){ }\n");
        Assert.Contains("void main(){}", shader.VertexSource);
        // The loader callback is given a path and the wanted type; this one answers by type alone,
        // so the paths in the JSON need not exist. Four property forms are covered: number, array
        // of four, colour string and texture object.
        var m = MaterialFile.Parse("MaskHollow", """
            { "shader": "Shaders/MaskHollow", "properties": { "_centerX": 0.5, "_CorrectUV": [0.25, 0, 0.5, 0.5], "_Color": "#00000080", "_Noise": { "texture": "Textures/noise" } } }
            """, (path, type) => type == typeof(Shader) ? shader : noise);
        Assert.Same(shader, m.shader);
        Assert.Equal(0.5f, m.GetFloat("_centerX"));
        Assert.Equal(new Vector4(0.25f, 0, 0.5f, 0.5f), m.GetVector("_CorrectUV"));
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, compared to four decimals.
        Assert.Equal(128 / 255f, m.color.a, 4);
        Assert.Same(noise, m.GetTexture("_Noise"));

        // The copy must own its property values: were they shared, setting 0.75 here would also
        // change the 0.5 read back from m.
        var copy = new Material(m);
        copy.SetFloat("_centerX", 0.75f);
        Assert.Equal(0.5f, m.GetFloat("_centerX"));
        // A boolean is no valid property value, and the message must name the key. No loader is
        // needed because this file refers to no asset. In the next case a loader that returns null
        // must surface as a FileNotFoundException.
        Assert.Contains("\"_sizeX\"", Assert.Throws<FormatException>(() => MaterialFile.Parse("m", """{ "properties": { "_sizeX": true } }""", null)).Message);
        Assert.Contains("not found", Assert.Throws<FileNotFoundException>(() => MaterialFile.Parse("m", """{ "shader": "Shaders/Gone" }""", (_, _) => null)).Message);
    }

    [Fact]
    public void FontTablesReadInstalledFontsAndSplitCollections()
    {
        var dejavu = SystemFonts.Find(SystemFonts.DEFAULT_LATIN);
        var noto = SystemFonts.Find(SystemFonts.DEFAULT_CJK);
        if (dejavu is null || noto is null) return; // ./lantern installs both; a bare machine may lack them
        var latin = new FontTables(File.ReadAllBytes(dejavu), "DejaVuSans");
        Assert.True(latin.HasGlyph('A'));
        Assert.False(latin.HasGlyph(0x4F60));
        Assert.True(latin.Ascender > 0 && latin.Descender < 0);

        // A collection packs several faces into one file, so a face is extracted into bytes of its
        // own before FontTables reads it as a single font.
        var collection = File.ReadAllBytes(noto);
        Assert.True(FontTables.IsCollection(collection));
        var face = FontTables.ExtractFace(collection, 0, "NotoSansCJK");
        var cjk = new FontTables(face, "NotoSansCJK");
        Assert.True(cjk.HasGlyph(0x4F60)); // 你
        Assert.True(cjk.HasGlyph('A'));
        Assert.Equal(1000, cjk.UnitsPerEm);
        // Sixty-four zero bytes hold no table a font needs, and must give a FormatException rather
        // than an index error from deep in the reader.
        Assert.Throws<FormatException>(() => new FontTables(new byte[64], "zeros"));
    }

    [Fact]
    public void ACollectionsFaceReadsTheSameInPlaceAsSplitOut()
    {
        var noto = SystemFonts.Find(SystemFonts.DEFAULT_CJK);
        if (noto is null) return; // ./lantern installs it
        var whole = File.ReadAllBytes(noto);
        // The in-place tables read from the mapped memory, so the mapping has to stay open until
        // the last comparison.
        using var mapped = MappedFile.Open(noto);
        foreach (int face in new[] { 0, 2 })
        {
            var split = new FontTables(FontTables.ExtractFace(whole, face, "NotoSansCJK"), "NotoSansCJK");
            // FaceStart gives where the face's header begins, while the whole mapping is still
            // passed in: table offsets in a collection count from the start of the file, not from
            // the face.
            var inPlace = new FontTables(mapped.Memory, FontTables.FaceStart(mapped.GetSpan(), face, "NotoSansCJK"), "NotoSansCJK");
            Assert.Equal((split.UnitsPerEm, split.Ascender, split.Descender, split.LineGap, split.NumGlyphs),
                (inPlace.UnitsPerEm, inPlace.Ascender, inPlace.Descender, inPlace.LineGap, inPlace.NumGlyphs));
            // Only agreement between the two readers is asserted, so a character the face lacks is
            // a valid case too: both must then give the same index and advance.
            foreach (int c in new[] { 'A', 0x4F60, 0x597D, 0x9AD4, 0x1F600 })
            {
                Assert.Equal(split.GlyphIndex(c), inPlace.GlyphIndex(c));
                Assert.Equal(split.AdvanceWidth(split.GlyphIndex(c)), inPlace.AdvanceWidth(inPlace.GlyphIndex(c)));
            }
        }
        // Both routes must refuse a face number out of range with the same words, so callers can
        // switch between them without a change in what is reported.
        Assert.Equal(Assert.Throws<FormatException>(() => FontTables.ExtractFace(whole, 99, "NotoSansCJK")).Message,
            Assert.Throws<FormatException>(() => FontTables.FaceStart(mapped.GetSpan(), 99, "NotoSansCJK")).Message);
    }

    [Fact]
    public void ALazyFallbackOpensWhenACharacterNeedsItAndOnce()
    {
        int opened = 0;
        // The counter sits inside the factory, so it shows both when the source is opened and how
        // often.
        var lazy = new LazyGlyphSource("Cjk", () => { opened++; return new UiBoxes(); });
        var latin = new Font("Latin", new OnlyAscii());
        var cjk = new Font("Cjk", lazy);
        latin.Fallbacks.Add(cjk);
        Assert.Same(latin, latin.FontFor('a'));
        // 'a' is in the first font, so neither the lookup nor the glyph itself may open the
        // fallback. The first CJK character opens it, and a second, different one must reuse the
        // opened source.
        latin.GetGlyph('a', 20, false);
        Assert.Equal(0, opened);
        Assert.Same(cjk, latin.FontFor(0x4F60));
        latin.GetGlyph(0x4F61, 20, false);
        Assert.Equal(1, opened);
        Assert.True(lazy.IsOpened);
    }

    [Fact]
    public void AFallbackThatCannotOpenLogsOnceAndHasNoGlyphs()
    {
        var log = new List<string>();
        Action<LogLevel, string> listen = (_, text) => log.Add(text);
        // The handler is removed in the finally block, so a failed assertion cannot leave it
        // collecting messages from later tests.
        EngineLog.MessageLogged += listen;
        try
        {
            var lazy = new LazyGlyphSource("Cjk", () => throw new FormatException("font \"Cjk\": the collection is damaged"));
            var latin = new Font("Latin", new OnlyAscii());
            var cjk = new Font("Cjk", lazy);
            latin.Fallbacks.Add(cjk);
            // The source is asked three times, twice through the font and once directly, yet the
            // log may hold one message: the failure has to be remembered, not retried for each
            // character.
            Assert.NotSame(cjk, latin.FontFor(0x4F60));
            Assert.NotSame(cjk, latin.FontFor(0x4F61));
            Assert.False(lazy.HasGlyph(0x4F60));
            // Other messages may reach the log as well, so only those with this prefix are
            // counted.
            Assert.Equal(new[] { "Font cannot be opened, its characters show as boxes: Cjk (font \"Cjk\": the collection is damaged)" },
                log.Where(l => l.StartsWith("Font cannot be opened", StringComparison.Ordinal)));
        }
        finally { EngineLog.MessageLogged -= listen; }
    }

    [Fact]
    public void FallbackFontsFillInMissingCharactersIntoTheFirstFontsAtlas()
    {
        var latin = new Font("Latin", new OnlyAscii());
        var cjk = new Font("Cjk", new UiBoxes());
        latin.Fallbacks.Add(cjk);
        Assert.Same(cjk, latin.FontFor(0x4F60));
        Assert.Same(latin, latin.FontFor('a'));
        // The glyph is drawn by the fallback's source but stored in the atlas of the font that was
        // asked, so one text can stay on one texture. The versions show it: latin's atlas has
        // changed, while cjk's is still at 1.
        var g = latin.GetGlyph(0x4F60, 20, false);
        Assert.Equal(20f, g.advance);
        Assert.True(latin.Atlas.Version > 1);
        Assert.Equal(1, cjk.Atlas.Version);
    }

    /// <summary>DejaVu Sans with one field of one table changed: (table, offset in it, new value, bytes).</summary>
    static byte[] Patched(string tag, int at, uint value, int size)
    {
        var font = File.ReadAllBytes(SystemFonts.Find(SystemFonts.DEFAULT_LATIN));
        // The table count is a big-endian 16-bit value at byte 4 of the font header. The table
        // records start at byte 12 and take 16 bytes each: tag, checksum, offset, length.
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) != tag) continue;
            // A negative offset counts back from the end of the table's record, so -4 hits its
            // length field. Otherwise the table's own start, read at byte 8 of the record, is
            // added.
            int where = at < 0 ? rec + 16 + at : (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)) + at;
            if (size == 2) BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(where), (ushort)value);
            else BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(where), value);
            return font;
        }
        throw new ArgumentException("no table " + tag);
    }

    /// <summary>
    /// Each row damages one field and names the complaint expected for it. For example, hhea 34 is
    /// the number of horizontal metrics, which at 0xFFFF asks for more than hmtx holds; maxp 4 is
    /// the glyph count; head 50 is the format of the glyph offsets. The message is compared whole,
    /// so a different check failing first also fails the test.
    /// </summary>
    [Theory]
    [InlineData("loca", 40, 0x7FFF0000u, 4, "the glyph offsets (loca) point past the glyph data (glyf)")]
    [InlineData("loca", 40, 0u, 4, "the glyph offsets (loca) are out of order")]
    [InlineData("glyf", -4, 0x7FFF0000u, 4, "the table \"glyf\" runs past the end of the file")]
    [InlineData("hhea", 34, 0xFFFFu, 2, "the horizontal metrics (hmtx) do not cover the glyphs")]
    [InlineData("maxp", 4, 0u, 2, "the font has no glyphs")]
    [InlineData("cmap", 8, 0x7FFF0000u, 4, "a character map (cmap) subtable lies outside its table")]
    [InlineData("head", 50, 7u, 2, "unknown glyph offset format 7 (head)")]
    [InlineData("hhea", 4, 0xFFFFu, 4, "bad vertical metrics")] // ascender 0, descender -1: every glyph would be drawn a thousand times too large
    public void FontTablesRefuseADamagedStructureWithWhatIsWrong(string table, int at, uint value, int size, string why)
    {
        if (SystemFonts.Find(SystemFonts.DEFAULT_LATIN) is null) return; // ./lantern installs it
        var ex = Assert.Throws<FormatException>(() => new FontTables(Patched(table, at, value, size), "dejavu"));
        Assert.Equal("font \"dejavu\": " + why, ex.Message);
    }

    [Fact]
    public void AGlyphTheRasterizerCannotDrawIsLoggedOnceAndTheFontsTextTurnsToTheDefaultFont()
    {
        var errors = new List<string>();
        Action<LogLevel, string> listen = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        EngineLog.MessageLogged += listen;
        try
        {
            // At size 20 this source advances 20 × 0.25 = 5 and the default font 10, so the
            // advance alone tells which font supplied a glyph.
            var broken = new Font("ui.ab: Fonts/broken.ttf", new BreaksOn('b'));
            Assert.Equal(5f, broken.GetGlyph('a', 20, false).advance); // its own glyph
            // Taken before the failure, since the switch to the default font must raise it: texts
            // compare generations to know that their stored glyphs are stale.
            int generation = broken.Generation;

            var b = broken.GetGlyph('b', 20, false);
            Assert.Equal(10f, b.advance); // the default font's box glyph
            var error = Assert.Single(errors);
            Assert.StartsWith("Font damaged, its text uses the default font: ui.ab: Fonts/broken.ttf (", error);
            Assert.Contains("glyph 'b' is damaged", error);
            Assert.True(broken.Generation > generation, "glyphs taken before are dropped, so texts lay out again");
            // 'a' worked before the failure, but the whole font has switched, so it now comes from
            // the default font too, as do the ascent and FontFor. This keeps one text from mixing
            // two fonts.
            Assert.Equal(10f, broken.GetGlyph('a', 20, false).advance);
            Assert.Equal(Font.Default.Ascent(20), broken.Ascent(20));
            Assert.Same(Font.Default, broken.FontFor('a'));
            // 'c' is a glyph the source could draw, and asking for it must not log a second error.
            broken.GetGlyph('c', 20, false);
            Assert.Single(errors);
        }
        finally { EngineLog.MessageLogged -= listen; }
    }

    [Fact]
    public void AGlyphLargerThanTwiceTheAtlasGrowsItAsFarAsNeeded()
    {
        var font = new Font("Wide", new Wide());
        var g = font.GetGlyph('W', 100, false);
        Assert.Equal(1500, g.width);
        // 1024 is too narrow for 1500 pixels and 2048 is the next doubling, so growth has to
        // repeat until the glyph fits and then stop.
        Assert.Equal(2048, font.Atlas.Width);
    }

    /// <summary>Glyphs 1500 pixels wide and 10 high, whatever the size.</summary>
    sealed class Wide : IGlyphSource
    {
        public float Ascent(int size) => size * 0.8f;
        public float Descent(int size) => size * 0.2f;
        public float LineGap(int size) => 0;
        public bool HasGlyph(int cp) => true;
        /// <summary>
        /// The alpha array holds one byte a pixel: 1500 × 10 = 15000.
        /// </summary>
        public GlyphBitmap Render(int cp, int size) => new() { width = 1500, height = 10, advance = 1500, alpha = new byte[15000] };
    }

    /// <summary>Small box glyphs (a quarter of the size wide) whose one character cannot be drawn.</summary>
    sealed class BreaksOn : IGlyphSource
    {
        readonly int mBroken;
        public BreaksOn(int broken) => mBroken = broken;
        public float Ascent(int size) => size * 0.5f;
        public float Descent(int size) => size * 0.1f;
        public float LineGap(int size) => 0;
        public bool HasGlyph(int cp) => true;
        /// <summary>
        /// Width and height stay 0 for the good glyphs: only their advance matters to the test.
        /// </summary>
        public GlyphBitmap Render(int cp, int size) =>
            cp == mBroken ? throw new FormatException($"glyph '{(char)cp}' is damaged") : new GlyphBitmap { advance = size * 0.25f };
    }

    /// <summary>
    /// Claims characters below 128 only, which is what sends a lookup on to the fallbacks. Render
    /// does not check the range itself, so HasGlyph has to be asked first.
    /// </summary>
    sealed class OnlyAscii : IGlyphSource
    {
        readonly BoxGlyphs mBoxes = new();
        public float Ascent(int size) => mBoxes.Ascent(size);
        public float Descent(int size) => mBoxes.Descent(size);
        public float LineGap(int size) => 0;
        public bool HasGlyph(int cp) => cp < 128;
        public GlyphBitmap Render(int cp, int size) => mBoxes.Render(cp, size);
    }

    /// <summary>
    /// Claims every character, so a fallback search that reaches it ends here.
    /// </summary>
    sealed class UiBoxes : IGlyphSource
    {
        readonly BoxGlyphs mBoxes = new();
        public float Ascent(int size) => mBoxes.Ascent(size);
        public float Descent(int size) => mBoxes.Descent(size);
        public float LineGap(int size) => 0;
        public bool HasGlyph(int cp) => true;
        public GlyphBitmap Render(int cp, int size) => mBoxes.Render(cp, size);
    }
}
