namespace Lantern.Lua;

/// <summary>
/// A host struct of floats that crosses as a Lua table with named fields and the metatable of a
/// global class table of the same name (scriptkit.lua defines the standard ones). Made by
/// <see cref="LuaValueTypes.Register{T}"/>.
/// </summary>
public sealed class LuaValueType
{
    internal LuaValueType(int kind, string name, Type hostType, LuaValueField[] fields,
        Action<IntPtr, object> pushBoxed, Func<IntPtr, object, int> returnBoxed, Func<IntPtr, int, object> readBoxed)
    {
        Kind = kind;
        Name = name;
        HostType = hostType;
        mFields = fields;
        foreach (var f in fields) FloatCount += f.FloatCount;
        PushBoxed = pushBoxed;
        ReturnBoxed = returnBoxed;
        ReadBoxed = readBoxed;
    }

    readonly LuaValueField[] mFields;

    /// <summary>The Lua name: the global class table, and the type name in messages.</summary>
    public string Name { get; }

    public Type HostType { get; }

    public IReadOnlyList<LuaValueField> Fields => mFields;

    /// <summary>The floats of the host value, fields in order, nested values in line.</summary>
    public int FloatCount { get; }

    /// <summary>The index of the type in the registry, the same in every state.</summary>
    internal int Kind { get; }

    internal Action<IntPtr, object> PushBoxed { get; }
    internal Func<IntPtr, object, int> ReturnBoxed { get; }
    internal Func<IntPtr, int, object> ReadBoxed { get; }

    public override string ToString() => Name;
}
