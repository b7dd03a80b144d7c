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

    protected override void OnEnable() => Context.mPhysics.Add(this);

    protected override void OnDisable() => Context.mPhysics.Remove(this);

    // One collider's step runs the overlap pass for everyone, once per fixed step.
    protected override void FixedUpdate() => Context.mPhysics.StepFrom(this);
}
