namespace Lantern.Lua;

/// <summary>
/// Marks a static partial class whose <see cref="LuaBindAttribute"/> lines list the classes to bind.
/// The source generator adds <c>public static void Register(LuaState state)</c> to it: the glue of
/// every listed class, registered in list order, then linked to base classes.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LuaBinderAttribute : Attribute
{
    /// <summary>Namespaces whose classes become global tables ("Const"); others sit in namespace tables ("Lantern.Engine.Node").</summary>
    public string[] GlobalNamespaces { get; set; }
}

/// <summary>
/// One class to bind: its public constructors (as "New"), methods, fields, properties and constants,
/// with the public members of unbound base classes folded in. Members whose types cannot cross
/// (pointers, spans, ref parameters, generic methods) are skipped and listed in the generated file.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class LuaBindAttribute : Attribute
{
    public LuaBindAttribute(Type type) { Type = type; }

    public Type Type { get; }

    /// <summary>The Lua name (dotted for nested tables); by default from the namespace and class name.</summary>
    public string Name { get; set; }

    /// <summary>Only these members (by name).</summary>
    public string[] Only { get; set; }

    /// <summary>Every member except these (by name).</summary>
    public string[] Exclude { get; set; }

    /// <summary>A plain table of static functions, not a class (no objects, no properties).</summary>
    public bool PlainTable { get; set; }

    /// <summary>Leave out the constructors.</summary>
    public bool NoConstructor { get; set; }
}
