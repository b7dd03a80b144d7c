/*
 * Turns the offset rectangle into four world-space corners through the transform's matrix, so they
 * follow its rotation and scale.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    /// <summary>
    /// The span needs room for four corners, written in order around the rectangle from the local
    /// minimum corner, so neighbours share an edge.
    /// </summary>
    internal override void WorldCorners(Span<Vector2> corners)
    {
        var m = Transform.LocalToWorldMatrix;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        corners[0] = Corner(m, offset.X - hx, offset.Y - hy);
        corners[1] = Corner(m, offset.X + hx, offset.Y - hy);
        corners[2] = Corner(m, offset.X + hx, offset.Y + hy);
        corners[3] = Corner(m, offset.X - hx, offset.Y + hy);
    }

    static Vector2 Corner(in Matrix4x4 m, float x, float y)
    {
        // The local point lies at z = 0, and the transformed depth is dropped.
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
