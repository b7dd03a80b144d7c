using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>An axis-aligned box: its centre and its size.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 Extents => size * 0.5f;
    public Vector3 Min => center - size * 0.5f;
    public Vector3 Max => center + size * 0.5f;

    /// <summary>True for a point inside the box or on its faces.</summary>
    public bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>True when the boxes share a point (touching faces count).</summary>
    public bool Intersects(Bounds o)
    {
        Vector3 a = Min, b = Max, c = o.Min, d = o.Max;
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        size = max - min;
        center = min + size * 0.5f;
    }

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public bool Equals(Bounds o) => center == o.center && size == o.size;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(center, size);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Center: ({center.X:F2}, {center.Y:F2}, {center.Z:F2}), Extents: ({size.X * 0.5f:F2}, {size.Y * 0.5f:F2}, {size.Z * 0.5f:F2})");
}
