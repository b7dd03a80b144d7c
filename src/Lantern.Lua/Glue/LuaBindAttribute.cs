namespace Lantern.Lua;

/// <summary>
/// One class to bind: its public constructors (as "New"), methods, fields, properties and constants,
/// with the public members of unbound base classes folded in. A member that cannot cross (a span,
/// a pointer, a generic method without a plain form) is reported (LTLUA001) unless the binder
/// excludes it with a reason (<see cref="LuaExcludeAttribute"/>).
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
