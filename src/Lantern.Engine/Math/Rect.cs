/*
 * Stores a rectangle as minimum corner and size and derives the maximum edges and centre from them
 * on each read. The tests assume that width and height are not negative, which nothing here
 * enforces.
 */
using System.Globalization;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public Vector2 Position => new(x, y);
    public Vector2 Size => new(width, height);
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Center => new(x + width * 0.5f, y + height * 0.5f);
    public float XMin => x;
    public float YMin => y;
    public float XMax => x + width;
    public float YMax => y + height;

    /// <summary>
    /// Minimum edges count as inside and maximum edges do not, so a point on the border between two
    /// adjoining rectangles belongs to one of them, and an empty rectangle contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Touching edges do not count: spans 0 to 10 and 10 to 20 do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>
    /// The corners are not sorted; xmin above xmax gives a negative width.
    /// </summary>
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
