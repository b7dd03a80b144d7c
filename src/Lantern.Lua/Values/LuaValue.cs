using System.Runtime.CompilerServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// The crossing of one registered value type, as generated glue calls it: one static read gives
/// the type's kind, one native call moves the floats. Using it for a type that is not registered
/// raises an error naming the type.
/// </summary>
public static unsafe class LuaValue<T>
{
    /// <summary>The registry index of T; -1 until T is registered.</summary>
    internal static int Kind = -1;

    public static bool IsRegistered => Kind >= 0;

    public static void Push(IntPtr L, T value)
    {
        int kind = Kind;
        if (kind < 0) throw NotRegistered();
        LuaState.FromL(L).PushValue(L, kind, (float*)Unsafe.AsPointer(ref value));
    }

    /// <summary>Returns the value as a host function's one result (the C side makes its table).</summary>
    public static int Return(IntPtr L, T value)
    {
        int kind = Kind;
        if (kind < 0) throw NotRegistered();
        var state = LuaState.FromL(L);
        var p = LuaPending.Area;
        p->Shape = state.OpenShape(kind);
        Unsafe.CopyBlockUnaligned(p->Floats, Unsafe.AsPointer(ref value), (uint)Unsafe.SizeOf<T>());
        p->Kind = LuaPending.VALUE;
        return RETURN_PENDING;
    }

    /// <summary>The value at i, which must be a table of T's value type.</summary>
    public static T Check(IntPtr L, int i, string operation)
    {
        int kind = Kind;
        if (kind < 0) throw NotRegistered();
        T value = default;
        if (!LuaState.FromL(L).TryReadValue(L, i, kind, (float*)Unsafe.AsPointer(ref value)))
            throw LuaGlue.BadArgument(L, i, operation, LuaValueTypes.ByKind(kind).Name);
        return value;
    }

    /// <summary>True when the value at i is a table of T's value type (overload choice).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is(IntPtr L, int i)
    {
        int kind = Kind;
        return kind >= 0 && LuaState.FromL(L).IsValueKind(L, i, kind);
    }

    /// <summary>The fields of the table at i as T (any table: missing fields read their defaults).</summary>
    public static T Read(IntPtr L, int i)
    {
        int kind = Kind;
        if (kind < 0) throw NotRegistered();
        T value = default;
        LuaState.FromL(L).ReadValue(L, i, kind, (float*)Unsafe.AsPointer(ref value));
        return value;
    }

    static LuaException NotRegistered() =>
        new($"{typeof(T).Name} is not a registered Lua value type (LuaValueTypes.Register)");
}
