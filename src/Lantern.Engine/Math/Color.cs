/*
 * Holds a colour as four floats, with channel-wise arithmetic, blending, exact comparison and
 * conversion to and from hex text. Channels are stored as given, so products and sums may leave
 * the 0 to 1 range; only ToHtml clamps them.
 */
using System.Globalization;

namespace Lantern.Engine;

/// <summary>An RGBA colour with float channels, 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two colours: t = 1.5 gives y.
        t = System.Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHtml(string text, out Color color) => TryParseHex(text, out color);

    /// <summary>
    /// On failure the result is false and color is transparent black. A null string arrives from
    /// TryParseHtml as an empty span and fails the first test.
    /// </summary>
    internal static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.IsEmpty || text[0] != '#') return false;
        var hex = text[1..];
        if (hex.Length == 3)
        {
            // Doubles each digit and parses again as the six-digit form: "#F80" becomes "#FF8800".
            Span<char> wide = stackalloc char[7] { '#', hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
            return TryParseHex(wide, out color);
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get a full one, FF8800 becoming
        // FF8800FF; the shifts below then fit both lengths.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHtml()
    {
        // Clamps first so that each channel fits two hex digits: 0.5 gives 127.5, rounded to 128
        // and written as 80.
        static int B(float f) => (int)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);
        return $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }

    /// <summary>
    /// Exact comparison without tolerance; a colour with a NaN channel does not equal even itself.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
