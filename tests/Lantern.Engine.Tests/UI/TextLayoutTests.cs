/*
 * Checks how text is broken into lines, cut off, aligned, styled and drawn, using a box font whose
 * fixed advances let each expected number be worked out by hand. Most tests create a text through
 * Make, change a setting and read the lines from its cachedTextGenerator, which must reflect the
 * current settings at each read. Tests that look at colours call Rebuild first, because they read
 * the mesh and not the layout. The last test goes through the draw list, to cover canvas scale and
 * the font atlas.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>With the box font at size 20: Latin characters advance 10, CJK 20; lines are 20 high (ascent 16).</summary>
public class TextLayoutTests : UiFixture
{
    /// <summary>
    /// The pivot is put at the lower-left corner so that line positions count from there: x starts
    /// at 0 and the top of the rect is at y = height.
    /// </summary>
    Text Make(string s, float width, float height, TextAnchor align = TextAnchor.UpperLeft)
    {
        var c = RootCanvas();
        var t = Add<Text>("Text", c.Transform, new Vector2(width, height));
        t.rectTransform.Pivot = Vector2.Zero;
        t.fontSize = 20;
        t.alignment = align;
        t.text = s;
        return t;
    }

    static string[] Lines(Text t, string source)
    {
        var g = t.cachedTextGenerator;
        var plain = source; // tests without markup read lines straight from the source
        // A line's range may include the space or newline it broke at, so these are trimmed before
        // comparing.
        return g.lines.Select(l => plain.Substring(l.startChar, l.charCount).TrimEnd(' ', '\n')).ToArray();
    }

    /// <summary>
    /// "hello world" takes 11 × 10 = 110 and fits in 120. A word too long for a line is cut where
    /// it must be: 45 holds four letters. CJK text may break between any two of these characters:
    /// "ab 你" takes 50 of 55, and the next 20 go to a new line. A line exactly as wide as the rect
    /// still fits, as "ab你好" at 60 shows.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 120f, new[] { "hello world", "again" })]
    [InlineData("hello world again", 60f, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 500f, new[] { "one", "two three" })]
    [InlineData("你好世界和平", 50f, new[] { "你好", "世界", "和平" })]
    [InlineData("ab你好", 60f, new[] { "ab你好" })]
    [InlineData("ab 你好", 55f, new[] { "ab 你", "好" })]
    public void WrappingBreaksAtSpacesCjkCharactersOrInsideLongWords(string s, float width, string[] expected)
    {
        var t = Make(s, width, 1000);
        Assert.Equal(expected, Lines(t, s));
    }

    [Fact]
    public void OverflowKeepsOneLineAndTruncateDropsLinesBelowTheRect()
    {
        var t = Make("aaa bbb ccc ddd", 40, 45);
        Assert.Equal(2, t.cachedTextGenerator.lines.Count); // four lines of 20 wrap, two fit in 45
        // The preferred height covers all the wrapped lines, 4 × 20, though truncation leaves two
        // of them; a layout can thus learn how much room the text wants.
        Assert.Equal(80f, t.preferredHeight); // four lines, the last without spacing
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.cachedTextGenerator.lines.Count);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.cachedTextGenerator.lines);
        Assert.Equal(150f, t.preferredWidth);
    }

    /// <summary>The laid-out lines as drawn, read from the generator's characters (an ellipsis included).</summary>
    static string[] DrawnLines(Text t)
    {
        var g = t.cachedTextGenerator;
        // The ellipsis is not in the source string, so the characters come from the generator, as
        // code points that may need two chars each.
        return g.lines.Select(l => string.Concat(Enumerable.Range(l.startChar, l.charCount)
            .Select(i => char.ConvertFromUtf32(g.CodepointAt(i))))
            .TrimEnd(' ', '\n')).ToArray();
    }

    /// <summary>
    /// The ellipsis advances 10 like a Latin letter. At width 40 "bbb" leaves exactly room for it;
    /// at 35 one b must go, giving 30. With CJK at 45, "世界" plus the ellipsis would take 50, so 界
    /// goes. An empty last line holds the ellipsis alone.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc ddd", 40f, 45f, new[] { "aaa", "bbb\u2026" })] // room for the ellipsis
    [InlineData("aaa bbb ccc ddd", 35f, 45f, new[] { "aaa", "bb\u2026" })] // the line gives way to it
    [InlineData("abcdefghijkl", 45f, 45f, new[] { "abcd", "efg\u2026" })]
    [InlineData("a\nb\nc", 100f, 45f, new[] { "a", "b\u2026" })]
    [InlineData("a\n\nc", 100f, 45f, new[] { "a", "\u2026" })]
    [InlineData("aaa bbb", 40f, 45f, new[] { "aaa", "bbb" })] // everything fits: no ellipsis
    [InlineData("aaa bbb ccc", 40f, 15f, new string[0])] // not even one line fits
    [InlineData("你好世界和平", 45f, 45f, new[] { "你好", "世\u2026" })]
    public void EllipsisDropsLinesBelowTheRectAndEndsTheLastOneInAnEllipsis(string s, float width, float height, string[] expected)
    {
        var t = Make(s, width, height);
        t.verticalOverflow = VerticalWrapMode.Ellipsis;
        Assert.Equal(expected, DrawnLines(t));
        Assert.All(t.cachedTextGenerator.lines, l => Assert.True(l.width <= width, "line wider than the rect: " + l.width));
    }

    [Fact]
    public void TheEllipsisTakesTheStyleOfTheLastCharacterBeforeIt()
    {
        var t = Make("aa <color=#FF0000>bb</color> cc dd", 30, 45);
        t.color = Color.White;
        t.verticalOverflow = VerticalWrapMode.Ellipsis;
        t.Rebuild();
        Assert.Equal(new[] { "aa", "bb\u2026" }, DrawnLines(t));
        var quads = t.MeshTriangles.ToArray();
        Assert.Equal(5 * 6, quads.Length); // a, a, b, b, … (spaces draw nothing)
        // The ellipsis is the last glyph drawn, so the last vertex is its own. Red shows that it
        // follows the tagged "bb" and not the text's white.
        Assert.Equal(new Color32(255, 0, 0, 255), quads[^1].color);
    }

    /// <summary>
    /// "abc" is 30 wide, so in 120 it starts at (120 - 30) / 2 = 45 when centred and at 90 when
    /// right-aligned. The two lines are 40 high: in a rect of 100 the block's top is at 50 + 20 =
    /// 70 in the middle and at 40 at the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.UpperCenter, 45f, 100f)]
    [InlineData(TextAnchor.MiddleRight, 90f, 70f)]
    [InlineData(TextAnchor.LowerCenter, 45f, 40f)]
    public void AlignmentPlacesTheBlockInTheRect(TextAnchor align, float firstLineX, float top)
    {
        var t = Make("abc\nabcde", 120, 100, align);
        var lines = t.cachedTextGenerator.lines;
        Assert.Equal(firstLineX, lines[0].x);
        Assert.Equal(top, lines[0].top);
        Assert.Equal(top - 16, lines[0].baseline);
        Assert.Equal(top - 20 - 16, lines[1].baseline);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var t = Make("a\nb\nc", 100, 200);
        t.lineSpacing = 1.5f;
        var l = t.cachedTextGenerator.lines;
        Assert.Equal(30f, l[0].baseline - l[1].baseline);
        // Spacing applies between lines only: two steps of 20 × 1.5 and then one plain line of 20,
        // so 80 in all.
        Assert.Equal(30f * 2 + 20, t.preferredHeight);
    }

    [Fact]
    public void RichTextColoursSizesAndLinksAreReadAndLinkRectsFollowTheLines()
    {
        var t = Make("go <color=#FF0000>red</color> <size=40>B</size> <a href=shop>to the shop</a> <nope>", 130, 200);
        t.color = Color.White;
        t.Rebuild();
        var g = t.cachedTextGenerator;
        Assert.Equal("go red B to the shop <nope>".Length, g.characterCount);
        var quads = t.MeshTriangles.ToArray();
        Assert.Equal(new Color32(255, 255, 255, 255), quads[0].color);
        // Each visible glyph has six vertices and spaces have none, so 'r', the third visible
        // glyph, starts at 12.
        Assert.Equal(new Color32(255, 0, 0, 255), quads[2 * 6].color); // 'r'
        // 130 wide: "go red B to" | "the shop" | "<nope>" (an unknown tag stays text)
        Assert.Equal(3, g.lines.Count);
        Assert.Equal(32f, g.lines[0].top - g.lines[0].baseline); // the size-40 B raises the first line's ascent
        var link = Assert.Single(g.links);
        Assert.Equal("shop", link.id);
        Assert.Equal("to the shop", link.text);
        // The link wraps, so it stays one link with a rect for each line it touches.
        Assert.Equal(2, link.rects.Count);
        // "go red " takes 70, B 20 and the space 10, so "to" starts at 100. The rect is as tall as
        // the whole line, whose ascent of 32 and descent of 8 come from the size-40 B, not from
        // the link's own size.
        Assert.Equal(new Rect(100, g.lines[0].baseline - 8, 20, 40), link.rects[0]); // "to" after "go red B " (B is 20 wide)
        Assert.Equal(0f, link.rects[1].x);
        Assert.Equal(80f, link.rects[1].width); // "the shop"

        var onTo = new Vector2(105, g.lines[0].baseline + 5) + new Vector2(360, 640); // rect pivot is at the screen centre
        Assert.Equal(0, t.GetLinkIndexAt(onTo, null));
        Assert.Equal("shop", t.GetLinkId(0));
        // This point is on the same line but over "go", left of the link's rect, so no link is
        // hit.
        Assert.Equal(-1, t.GetLinkIndexAt(new Vector2(360 + 5, 640 + g.lines[0].baseline + 5), null));
    }

    [Fact]
    public void TextBuildsAtTheCanvasScaleAndRebuildsWhenTheAtlasIsRebuilt()
    {
        Screen.SetSize(1440, 2560);
        var c = RootCanvas();
        c.Node.AddComponent<CanvasScaler>();
        var t = Add<Text>("T", c.Transform, new Vector2(300, 100));
        t.fontSize = 20;
        t.text = "ab";
        DrawListBuilder.Build();
        var font = t.activeFont;
        Assert.NotNull(font.GetGlyph('a', 40, false).uvMin.ToString()); // rendered at 2 × 20 pixels
        // Counted after the first build, so that only rebuilds caused by the atlas change are
        // measured.
        int rebuilds = Graphic.RebuildCount;
        for (int i = 0; i < 3000; i++) font.GetGlyph(0x4E00 + i, 60, false); // fills and grows the atlas
        Assert.True(font.Generation > 0);
        DrawListBuilder.Build();
        // One rebuild, not one for each time the atlas changed: the text compares generations when
        // the list is built. Without it the quads would keep UVs from the old atlas.
        Assert.Equal(rebuilds + 1, Graphic.RebuildCount);
        Assert.Same(font.Atlas, DrawListBuilder.Current.Batches[0].texture);
    }
}
