using System.Reflection;

namespace Lantern.Engine;

/// <summary>
/// Component classes by the names templates use: the short class name, or the namespace-qualified
/// name when two loaded classes share the short one. Only assemblies that reference the engine are
/// searched; the index is rebuilt when an assembly loads.
/// </summary>
public static class ComponentTypes
{
    static readonly object mLock = new();
    static Dictionary<string, List<Type>> mByShortName;
    static Dictionary<string, Type> mByFullName;
    static volatile bool mStale = true;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => mStale = true;
    }

    /// <summary>The component class named <paramref name="name"/> (short or full name), or null when there is none or the short name is ambiguous.</summary>
    public static Type Find(string name) => string.IsNullOrEmpty(name) ? null : Find(name, out _);

    /// <summary>The component class named <paramref name="name"/>, or null with <paramref name="error"/> saying why.</summary>
    public static Type Find(string name, out string error)
    {
        lock (mLock)
        {
            EnsureIndex();
            error = null;
            if (name.Contains('.'))
            {
                if (mByFullName.TryGetValue(name, out var full)) return full;
                error = $"unknown component type \"{name}\"";
                return null;
            }
            if (!mByShortName.TryGetValue(name, out var list))
            {
                error = $"unknown component type \"{name}\"";
                return null;
            }
            if (list.Count == 1) return list[0];
            error = $"component type \"{name}\" is ambiguous: " + string.Join(", ", list.Select(FullName).OrderBy(n => n, StringComparer.Ordinal))
                + "; write the full name";
            return null;
        }
    }

    /// <summary>The name a template uses for <paramref name="type"/>: short unless another class shares it.</summary>
    public static string NameFor(Type type)
    {
        lock (mLock)
        {
            EnsureIndex();
            if (!mByShortName.TryGetValue(type.Name, out var list) || !list.Contains(type))
            {
                mStale = true; // a class from an assembly loaded without an event (dynamic); look again
                EnsureIndex();
                mByShortName.TryGetValue(type.Name, out list);
            }
            return list is { Count: 1 } ? type.Name : FullName(type);
        }
    }

    static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static void EnsureIndex()
    {
        if (!mStale && mByShortName is not null) return;
        mStale = false;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (t is null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
                fullNames[FullName(t)] = t;
            }
        }
        mByShortName = shortNames;
        mByFullName = fullNames;
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types; }
    }
}
