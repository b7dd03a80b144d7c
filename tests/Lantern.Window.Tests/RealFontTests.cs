/*
 * Checks font metrics and text layout against real fonts, without opening a window. The engine
 * keeps its state in statics, so the constructor resets it, installs the CPU services and sets
 * screen size and default font before each test, and Dispose resets it again. One test reads
 * single glyphs from the font; the other lays out a Text under a Canvas and inspects the draw list
 * and the generated lines.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.Window.Tests;

/// <summary>Text laid out with the installed fonts through the real rasterizer (FreeType): CPU only, no window.</summary>
public class RealFontTests : IDisposable
{
    public RealFontTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        RaylibBackend.InstallCpuServices();
        Screen.SetSize(720, 1280);
        Font.Default = null; // the system default: DejaVu Sans with Noto Sans CJK behind it
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void LatinAndChineseGlyphsComeFromTheFontChainWithRealMetrics()
    {
        var font = Font.Default;
        Assert.Equal("DejaVuSans", font.Name);
        Assert.Single(font.Fallbacks);
        var a = font.GetGlyph('A', 32, false);
        // U+4F60 is 你, the first Chinese character of the text in the other test.
        var ni = font.GetGlyph(0x4F60, 32, false);
        Assert.InRange(a.advance, 15, 25);
        Assert.InRange(ni.advance, 28, 36); // full width
        // bearingY is the glyph's top above the baseline: with a height of 24 it must be at least
        // 22, so the glyph reaches at most 2 below the line.
        Assert.True(a.height > 15 && a.bearingY >= a.height - 2, $"'A' should sit on the baseline: height {a.height}, top {a.bearingY}");
        Assert.True(font.Ascent(32) > 20 && font.Descent(32) > 4);
        var bold = font.GetGlyph('A', 32, true);
        Assert.True(bold.advance > a.advance);
    }

    [Fact]
    public void MixedTextWrapsAndDrawsEveryVisibleCharacter()
    {
        var canvas = new Node("Canvas", true).AddComponent<Canvas>();
        var text = Node.CreateUI("Text", canvas.Transform).AddComponent<Text>();
        text.rectTransform.SizeDelta = new Vector2(200, 400);
        text.fontSize = 28;
        text.text = "Hello 你好世界和平 <b>bold</b>";
        // Building the draw list comes before the generator's lines are read.
        var list = DrawListBuilder.Build();
        var gen = text.cachedTextGenerator;
        Assert.True(gen.lines.Count >= 2, "200 units hold less than the whole text");
        // Five letters of Hello, six Chinese characters and four of bold make 15 quads; the b tags
        // are markup and add none.
        Assert.Equal(5 + 6 + 4, list.VertexCount / DrawList.QUAD_VERTICES); // one quad per visible character, spaces have none
        // Half a unit of tolerance over the 200 wide box.
        Assert.All(gen.lines, l => Assert.True(l.width <= 200.5f, $"a line of {l.width} units"));
    }
}
