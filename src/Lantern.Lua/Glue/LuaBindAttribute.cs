namespace Lantern.Lua;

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
