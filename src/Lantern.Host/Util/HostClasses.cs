using System.Reflection;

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
        // The host's own namespace stands for "no namespace"; the notification framework beside it keeps its own.
        var host = typeof(HostClasses);
        foreach (var type in Exported(host.Assembly))
        {
            if (type.Namespace == host.Namespace) { if (!type.IsNested) map.TryAdd(type.Name, type); }
            else if (type.FullName is not null) map.TryAdd(type.FullName.Replace('+', '.'), type);
        }
        var lua = LuaLayerAssembly();
        if (lua is not null)
            foreach (var type in Exported(lua))
                if (type.FullName is not null) map.TryAdd(type.FullName.Replace('+', '.'), type);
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
