/*
 * Pairs a start point with a direction that the constructor scales to length one, which lets
 * GetPoint take a plain distance. The fields are public, so a direction assigned later is not
 * normalised.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>A half-line: where it starts and the unit direction it goes.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin, direction;

    /// <summary>The direction is normalised; a zero direction stays zero.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Normalising a zero vector would divide by zero and give NaN; (0, 3, 4) becomes (0, 0.6,
        // 0.8).
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    }

    /// <summary>
    /// A negative distance gives a point behind the origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public bool Equals(Ray o) => origin == o.origin && direction == o.direction;
    public override bool Equals(object obj) => obj is Ray r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(origin, direction);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Origin: ({origin.X:F2}, {origin.Y:F2}, {origin.Z:F2}), Dir: ({direction.X:F2}, {direction.Y:F2}, {direction.Z:F2})");
}
