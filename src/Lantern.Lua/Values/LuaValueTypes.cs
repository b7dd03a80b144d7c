using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Lua;

/// <summary>
/// The registry of value types, one per process: each host struct registered here crosses to Lua
/// as a table of its fields (see <see cref="LuaValueType"/>). The vectors and the quaternion of
/// System.Numerics come registered; a state opens the registered types that it is given
/// (<see cref="LuaState.AddValueType"/>; those four always), once its scripts define them.
/// Generated glue reaches a registered type through <see cref="LuaValue{T}"/> with no lookup;
/// <see cref="LuaValueTypeAttribute"/> tells the generator which types those are.
/// </summary>
public static class LuaValueTypes
{
    static readonly object mLock = new();
    static LuaValueType[] mAll = Array.Empty<LuaValueType>();

    public static readonly LuaValueType Vector2 = Register<Vector2>("Vector2", LuaValueField.Number("x"), LuaValueField.Number("y"));
    public static readonly LuaValueType Vector3 = Register<Vector3>("Vector3", LuaValueField.Number("x"), LuaValueField.Number("y"), LuaValueField.Number("z"));
    public static readonly LuaValueType Vector4 = Register<Vector4>("Vector4", LuaValueField.Number("x"), LuaValueField.Number("y"), LuaValueField.Number("z"), LuaValueField.Number("w"));
    public static readonly LuaValueType Quaternion = Register<Quaternion>("Quaternion", LuaValueField.Number("x"), LuaValueField.Number("y"), LuaValueField.Number("z"), LuaValueField.Number("w"));

    /// <summary>The types every state opens.</summary>
    internal static readonly LuaValueType[] BUILT_IN = { Vector2, Vector3, Vector4, Quaternion };

    /// <summary>Most fields a value type has (the C side's shape holds this many).</summary>
    public const int MAX_FIELDS = 8;

    /// <summary>
    /// Registers T under the Lua name with its fields in the order of T's floats. Registering the
    /// same type again with the same name gives the type registered first.
    /// </summary>
    public static unsafe LuaValueType Register<T>(string luaName, params LuaValueField[] fields) where T : unmanaged
    {
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        ArgumentNullException.ThrowIfNull(fields);
        lock (mLock)
        {
            foreach (var known in mAll)
            {
                if (known.HostType == typeof(T))
                {
                    if (known.Name == luaName) return known;
                    throw new ArgumentException($"{typeof(T).Name} is already registered as the Lua value type {known.Name}");
                }
                if (known.Name == luaName) throw new ArgumentException($"the Lua value type {luaName} is already registered for {known.HostType.Name}");
            }
            if (fields.Length == 0 || fields.Length > MAX_FIELDS)
                throw new ArgumentException($"a Lua value type has 1 to {MAX_FIELDS} fields; {luaName} has {fields.Length}");
            var type = new LuaValueType(mAll.Length, luaName, typeof(T), (LuaValueField[])fields.Clone(),
                static (L, o) => LuaValue<T>.Push(L, (T)o), static (L, o) => LuaValue<T>.Return(L, (T)o), static (L, idx) => LuaValue<T>.Read(L, idx));
            if (type.FloatCount * sizeof(float) != sizeof(T))
                throw new ArgumentException($"the fields of {luaName} hold {type.FloatCount} floats, but {typeof(T).Name} is {sizeof(T)} bytes");
            if (type.FloatCount > LuaPending.FLOATS)
                throw new ArgumentException($"{luaName} holds {type.FloatCount} floats; a Lua value type holds at most {LuaPending.FLOATS}");
            var all = new LuaValueType[mAll.Length + 1];
            mAll.CopyTo(all, 0);
            all[^1] = type;
            mAll = all;
            LuaValue<T>.Kind = type.Kind;
            return type;
        }
    }

    /// <summary>Every registered type, by kind.</summary>
    public static IReadOnlyList<LuaValueType> All => mAll;

    internal static LuaValueType[] Snapshot => mAll;

    /// <summary>The registered type of a host type, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaValueType Find(Type hostType)
    {
        foreach (var t in mAll) if (t.HostType == hostType) return t;
        return null;
    }

    /// <summary>The registered type of kind k (the registry's index).</summary>
    internal static LuaValueType ByKind(int kind) => mAll[kind];
}
