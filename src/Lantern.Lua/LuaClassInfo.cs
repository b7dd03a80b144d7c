namespace Lantern.Lua;

/// <summary>One registered host class: its class table and the metatable its objects' userdata carry.</summary>
public sealed class LuaClassInfo
{
    public Type Type { get; internal set; }
    /// <summary>The Lua name, dotted for namespaces ("Lantern.Engine.Node"), bare for globals ("Const").</summary>
    public string LuaName { get; internal set; }
    public Type BaseType { get; internal set; }
    internal int Id;
    internal int ClassTable;   // registry ref
    internal int Metatable;    // registry ref (0 for plain tables)
    internal int Getters, Setters, StaticGetters, StaticSetters;
}
