using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A 2D shape on a node, in the node's local x/y plane, for trigger events: overlaps are found at
/// every fixed step (<see cref="Time.FixedDeltaTime"/>), in world space, following the node's
/// position, rotation and scale. Only pairs of which at least one collider is a trigger are
/// reported; colliders do not push each other.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Reports overlaps as trigger events (a pair needs one trigger).</summary>
    public bool isTrigger;

    /// <summary>The shape's centre in the node's local space.</summary>
    public Vector2 offset;

    /// <summary>The shape's corners in world space, counter-clockwise.</summary>
    internal abstract void WorldCorners(Span<Vector2> corners);

    protected override void OnEnable() => Physics2DWorld.Add(this);

    protected override void OnDisable() => Physics2DWorld.Remove(this);

    // One collider's step runs the overlap pass for everyone, once per fixed step.
    protected override void FixedUpdate() => Physics2DWorld.StepFrom(this);
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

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
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
