/*
 * Finds by reflection which per-frame methods a behaviour class overrides and caches the flags by
 * type, so constructing further instances costs a lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>The per-frame moments a behaviour class overrides; the loop dispatches only these.</summary>
[Flags]
internal enum Moments
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class MomentTable
{
    static readonly ConcurrentDictionary<Type, Moments> mCache = new();

    /// <summary>
    /// Concurrent first calls may run Compute twice for a type, with equal results.
    /// </summary>
    public static Moments Of(Type type) => mCache.GetOrAdd(type, Compute);

    static Moments Compute(Type type)
    {
        var m = Moments.None;
        if (Overrides(type, "Update")) m |= Moments.Update;
        if (Overrides(type, "LateUpdate")) m |= Moments.LateUpdate;
        if (Overrides(type, "FixedUpdate")) m |= Moments.FixedUpdate;
        return m;
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        // An override inherited from an intermediate class counts; a method that merely hides
        // Behaviour's is its own base definition and does not.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
