using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>
/// Base of every engine-owned object (nodes, components, assets). A destroyed object compares equal
/// to null with == and converts to false, so stale references read as "gone" instead of misbehaving.
/// </summary>
public abstract class EngineObject
{
    internal bool mDestroyed;
    internal bool mDestroyQueued;

    // Kept by nodes and assets; a component's is its node's, so components keep none.
    public abstract string Name { get; set; }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive => !mDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        if (obj is null || obj.mDestroyed || obj.mDestroyQueued) return;
        obj.mDestroyQueued = true;
        (obj.OwnContext ?? EngineContext.Current).mWorld.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now (tools and tests; game code uses <see cref="Destroy"/>).</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj.mDestroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>The engine context the object belongs to (a node's, a component's node's); null for assets.</summary>
    internal virtual EngineContext OwnContext => null;

    /// <summary>Runs the object's own destruction; called once by the world.</summary>
    internal abstract void DestroyInternal();

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aGone = a is null || a.mDestroyed;
        bool bGone = b is null || b.mDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject obj) => obj is not null && !obj.mDestroyed;

    // Identity, not liveness: collections keyed by engine objects must still find destroyed ones.
    public override bool Equals(object obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => mDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
