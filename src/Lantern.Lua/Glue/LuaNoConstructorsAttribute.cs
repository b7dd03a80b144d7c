namespace Lantern.Lua;

/// <summary>
/// Tells the glue generator that classes derived from a base are made some other way than by a
/// constructor (components, by their node's AddComponent): they get no "New". Put it on the
/// assembly that knows the base; every binder that sees the assembly takes it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaNoConstructorsAttribute : Attribute
{
    public LuaNoConstructorsAttribute(Type baseType) { BaseType = baseType; }

    public Type BaseType { get; }
}
