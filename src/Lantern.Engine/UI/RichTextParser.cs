/*
 * Turns marked-up text into a flat list of styled characters and a list of link ids. Parse scans
 * once, offering whatever stands between a '<' and the next '>' to ApplyTag, which either updates
 * the style in force or refuses the tag, and then the '<' is kept as an ordinary character. Colour
 * and size return to their previous value through stacks, bold is a depth count, and a single link
 * can be open at a time. The scratch collections are per thread and are cleared at the start of
 * use.
 */
using System.Globalization;

namespace Lantern.Engine.UI;

/// <summary>One character after markup: its code point and the style the tags in force give it.</summary>
internal struct StyledChar
{
    /// <summary>
    /// A surrogate pair is joined into one entry, so positions in the list can differ from indices
    /// into the string.
    /// </summary>
    public int codepoint;
    public Color32 color;
    public int size;
    public bool bold;
    /// <summary>Index into the text's links, or −1.</summary>
    public int link;
}

/// <summary>
/// Reads rich-text markup: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=red&gt;, &lt;size=N&gt;,
/// and links &lt;a href=ID&gt;…&lt;/a&gt; or &lt;link=ID&gt;…&lt;/link&gt; (values may be quoted). A tag that is
/// not one of these, or is not closed properly, stays in the text as written.
/// </summary>
internal static class RichTextParser
{
    [ThreadStatic] static List<StyledChar> tCountChars;
    [ThreadStatic] static List<string> tCountLinks;

    /// <summary>How many characters the markup text lays out (its tags left out).</summary>
    internal static int CountShown(string text)
    {
        // Created on first use here because an initialiser on a thread-static field runs on one
        // thread only. The zero size and default colour passed below don't matter, as only the
        // count is read.
        var chars = tCountChars ??= new List<StyledChar>();
        var links = tCountLinks ??= new List<string>();
        Parse(text, true, default, 0, false, chars, links);
        return chars.Count;
    }
    // The tags' nesting, reused by every parse on this thread: a changing text allocates nothing.
    [ThreadStatic] static Stack<Color32> sColors;
    [ThreadStatic] static Stack<int> sSizes;

    internal static void Parse(string text, bool rich, Color32 baseColor, int baseSize, bool baseBold, List<StyledChar> output, List<string> linkIds)
    {
        output.Clear();
        linkIds.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var colors = sColors ??= new Stack<Color32>();
        var sizes = sSizes ??= new Stack<int>();
        colors.Clear();
        sizes.Clear();
        int boldDepth = 0, link = -1;
        string linkClose = null;
        Color32 color = baseColor;
        int size = baseSize;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // In "1 < 2 <b>x</b>" the first '<' pairs with the '>' of the bold tag. The tag "
                // 2 <b" is refused, only that '<' is output, and the scan goes on to find <b>
                // properly.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, ref color, ref size, ref boldDepth, ref link, ref linkClose, colors, sizes, baseColor, baseSize, linkIds))
                    {
                        // Lands on the '>', which the loop's increment then steps over.
                        i = close;
                        continue;
                    }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(ch, text[++i]);
            output.Add(new StyledChar { codepoint = cp, color = color, size = size, bold = baseBold || boldDepth > 0, link = link });
        }
    }

    static bool ApplyTag(ReadOnlySpan<char> tag, ref Color32 color, ref int size, ref int bold, ref int link, ref string linkClose,
        Stack<Color32> colors, Stack<int> sizes, Color32 baseColor, int baseSize, List<string> linkIds)
    {
        // A count rather than a flag: in <b><b>x</b>y</b> the y is still bold. Each kind of tag
        // has its own state, so different kinds may overlap without nesting.
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true; // italics are not drawn slanted
        if (tag.SequenceEqual("/color")) { if (colors.Count == 0) return false; color = colors.Pop(); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count == 0) return false; size = sizes.Pop(); return true; }
        if (tag.SequenceEqual("/a") || tag.SequenceEqual("/link"))
        {
            // The closing name must match the opening one, so </a> doesn't end <link=ID>. Testing
            // link first also covers linkClose being null before the first link.
            if (link < 0 || !tag[1..].SequenceEqual(linkClose)) return false;
            link = -1;
            return true;
        }
        if (TryValue(tag, "color", out var cv))
        {
            if (!TryColor(cv, out var c)) return false;
            // Saves the enclosing colour for the closing tag to restore; a refused value pushes
            // nothing, so its closing tag isn't matched with it.
            colors.Push(color);
            color = c;
            return true;
        }
        if (TryValue(tag, "size", out var sv))
        {
            // Whole numbers above zero only: "12.5", "0" and "-3" leave the tag in the text.
            if (!int.TryParse(sv, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s <= 0) return false;
            sizes.Push(size);
            size = s;
            return true;
        }
        // While a link is open, another opening link tag is left as text.
        if (link < 0 && (TryValue(tag, "a href", out var id) || TryValue(tag, "link", out id)))
        {
            linkClose = tag.StartsWith("link") ? "link" : "a";
            // Taken before the id is added, so it is that id's index in linkIds.
            link = linkIds.Count;
            linkIds.Add(id.ToString());
            return true;
        }
        return false;
    }

    static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        // The length test rejects an empty value such as "size=" and guards the index that follows
        // it.
        if (!tag.StartsWith(name, StringComparison.Ordinal) || tag.Length <= name.Length + 1 || tag[name.Length] != '=') return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        return true;
    }

    static readonly (string name, Color color)[] NAMED_COLORS =
    {
        ("white", Color.White), ("black", Color.Black), ("red", Color.Red), ("green", new Color(0, 0.5f, 0)),
        ("lime", Color.Green), ("blue", Color.Blue), ("yellow", new Color(1, 1, 0)), ("cyan", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)), ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("orange", new Color(1, 0.65f, 0)), ("purple", new Color(0.5f, 0, 0.5f)), ("brown", new Color(0.65f, 0.16f, 0.16f)),
        ("clear", Color.Clear),
    };

    static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            if (!Color.TryParseHex(v, out var col)) return false;
            c = col;
            return true;
        }
        // Names match in any case, unlike the tag names, which must be lower case.
        foreach (var (name, color) in NAMED_COLORS)
        {
            if (!v.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            c = color;
            return true;
        }
        return false;
    }
}
