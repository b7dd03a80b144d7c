using System.Reflection;
using Lantern.Engine.Notifications;

namespace Lantern.Host;

/// <summary>
/// Name-to-class registry of the classes built with the host: the host's own classes by their bare
/// names (the names scripts know them by), and the classes of the Lua binding layer and the
/// notification framework by their namespace-qualified names. Engine and runtime classes are absent.
/// </summary>
public static class HostClasses
{
    static readonly Lazy<Dictionary<string, Type>> mByName = new(Build);

    public static Type Find(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        return mByName.Value.TryGetValue(classname, out var type) ? type : null;
    }

    /// <summary>Every registered name, for tools and diagnostics.</summary>
    public static IEnumerable<string> Names => mByName.Value.Keys;

    static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in Exported(typeof(HostClasses).Assembly))
            if (!type.IsNested) map.TryAdd(type.Name, type);
        foreach (var assembly in new[] { typeof(Facade).Assembly, LuaLayerAssembly() })
        {
            if (assembly is null) continue;
            foreach (var type in Exported(assembly))
            {
                bool framework = assembly != typeof(Facade).Assembly || type.Namespace == typeof(Facade).Namespace;
                if (framework && type.FullName is not null) map.TryAdd(type.FullName.Replace('+', '.'), type);
            }
        }
        return map;
    }

    static Assembly LuaLayerAssembly()
    {
        try { return Assembly.Load("Lantern.Lua"); }
        catch (FileNotFoundException) { return null; }
    }

    static IEnumerable<Type> Exported(Assembly assembly)
    {
        try { return assembly.GetExportedTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null); }
    }
}
