/*
 * Packs a colour into four bytes for vertices, converting implicitly to and from the float Color
 * and doing tint and fade arithmetic in integers or rounded floats, so results stay within 0–255.
 */
namespace Lantern.Engine;

/// <summary>An RGBA colour with byte channels, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// DrawVertex embeds these four bytes in its 20-byte packed layout, so another field or a wider
    /// type would change the vertex stride.
    /// </summary>
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Each channel clamped to 0–1, times 255, rounded to the nearest integer.</summary>
    public static implicit operator Color32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes first because the byte cast would not saturate; ties round to even, so 0.5
    /// gives 127.5 and then 128.
    /// </summary>
    static byte B(float f) => (byte)MathF.Round(System.Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>Channel-wise product (tints and group opacity).</summary>
    public static Color32 Multiply(Color32 x, Color32 y) =>
        new((byte)((x.r * y.r + 127) / 255), (byte)((x.g * y.g + 127) / 255), (byte)((x.b * y.b + 127) / 255), (byte)((x.a * y.a + 127) / 255));

    public Color32 WithAlphaScaled(float k)
    {
        // Factors above 1 never brighten alpha; those below 0 clamp to 0.
        if (k >= 1f) return this;
        return new Color32(r, g, b, (byte)MathF.Round(a * System.Math.Clamp(k, 0f, 1f)));
    }

    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash.
    /// </summary>
    public override int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
