namespace Lantern.Lua;

/// <summary>
/// Tells the glue generator that a host struct crosses as a registered value type (through
/// <see cref="LuaValue{T}"/>) rather than as an object. Put it on the assembly that registers the
/// type, beside the <see cref="LuaValueTypes.Register{T}"/> call; every binder that sees the
/// assembly takes it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaValueTypeAttribute : Attribute
{
    public LuaValueTypeAttribute(Type type) { Type = type; }

    public Type Type { get; }
}
