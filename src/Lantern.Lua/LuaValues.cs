/*
 * Moves single values across the Lua stack in both directions, with a boxed path chosen by runtime
 * type (PushAny, ToAny) and a generic path chosen by T (Push, To) that falls back to the boxed one
 * for types it has no branch for. Strings are encoded and decoded here, and short ones read from
 * Lua go through the string cache of the owning state. Pushing adds one stack slot, while reading
 * leaves the stack for the caller to restore. LuaState.FromL finds the state whenever host
 * objects, class tables or new handles are involved.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// Conversion of values between the host and Lua. nil ↔ null; booleans; Lua integers ↔ integral
/// host numbers and Lua floats ↔ float/double (the integer subtype is kept); strings as UTF-8 byte
/// strings (zero bytes kept); byte arrays ↔ Lua strings; vectors, quaternions, colours, rectangles,
/// rays and bounds ↔ the registered value types (<see cref="LuaValueTypes"/>); Lua functions and tables ↔ <see cref="LuaFunctionRef"/> / <see cref="LuaTable"/>;
/// every other host object ↔ its one userdata.
/// </summary>
public static unsafe class LuaValues
{
    /// <summary>
    /// Malformed input does not throw: bytes that are not valid UTF-8 decode to the replacement
    /// character. Binary data therefore survives only through PushBytes and ReadBytes, not through
    /// the string methods.
    /// </summary>
    static readonly UTF8Encoding mUtf8 = new(false);
    /// <summary>
    /// Counted in UTF-16 chars, not bytes; longer strings use a pooled array instead of the stack.
    /// </summary>
    const int STACK_STRING = 256;

    // ---------------------------------------------------------------- strings

    /// <summary>The most UTF-8 bytes the text can take.</summary>
    internal static int MaxByteCount(string s) => mUtf8.GetMaxByteCount(s.Length);

    /// <summary>The text as UTF-8 at <paramref name="buffer"/> (room for <see cref="MaxByteCount"/>); the byte count.</summary>
    internal static int Encode(string s, byte* buffer, int capacity)
    {
        // The text must not be null, and GetBytes throws when the capacity is too small for the
        // encoded bytes.
        fixed (char* c = s) return mUtf8.GetBytes(c, s.Length, buffer, capacity);
    }

    public static void PushString(IntPtr L, string s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length <= STACK_STRING)
        {
            // Three bytes per char is enough for any text: a char outside a surrogate pair takes
            // at most 3 bytes and a pair takes 4 for two chars. With 256 chars the buffer is 768
            // bytes.
            byte* buffer = stackalloc byte[STACK_STRING * 3];
            int n;
            fixed (char* c = s) n = mUtf8.GetBytes(c, s.Length, buffer, STACK_STRING * 3);
            LuaCalls.PushString(L, buffer, (nuint)n);
            return;
        }
        // The pool may hand out a larger array with old contents, so the encoded count n, not the
        // array's length, decides what Lua receives.
        var rented = ArrayPool<byte>.Shared.Rent(mUtf8.GetMaxByteCount(s.Length));
        try
        {
            int n = mUtf8.GetBytes(s, 0, s.Length, rented, 0);
            fixed (byte* p = rented) LuaCalls.PushString(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, byte[] bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        // Null has already become nil; an empty array is still a string push, but pins as a null
        // pointer with length 0.
        fixed (byte* p = bytes) LuaCalls.PushString(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// A span cannot be null, so a default span is pushed with length 0 and not as nil.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaCalls.PushString(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx (which must be a Lua string) as UTF-8 text.</summary>
    public static string ReadString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        // Returning here keeps empty strings out of the cache and leaves the pointer unread.
        if (len == 0) return "";
        var state = LuaState.FromL(L);
        // Without a registered state for this thread there is no cache, so the bytes are decoded
        // directly.
        return state is null ? mUtf8.GetString(p, (int)len) : state.mStrings.Read(p, (int)len);
    }

    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(L, idx, &len);
        // The bytes are copied because Lua owns the memory at p and may free it once the string is
        // no longer referenced.
        var bytes = new byte[(int)len];
        new ReadOnlySpan<byte>(p, (int)len).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Text for an error value: strings and numbers as they are, anything else by its type.</summary>
    public static string ToDisplayString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TNUMBER:
                // Formatting on the host side leaves the stack slot a number, where Lua's own
                // string conversion would change it in place. The invariant culture keeps the
                // decimal point fixed. A float with a whole value loses its fraction: 3.0 gives
                // "3", not Lua's "3.0".
                return lua_isinteger(L, idx) != 0
                    ? lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : lua_tonumberx(L, idx, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            case LUA_TUSERDATA:
                var o = LuaState.FromL(L).ToObject(L, idx);
                // A host exception used as the error object shows only its message, not its type
                // or stack trace.
                if (o is Exception ex) return ex.Message;
                return o is null ? "(error object is a userdata value)" : o.ToString();
            default: return "(error object is a " + TypeName(L, idx) + " value)";
        }
    }

    public static string TypeName(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE: return "no value";
            case LUA_TNIL: return "nil";
            case LUA_TBOOLEAN: return "boolean";
            case LUA_TLIGHTUSERDATA: return "userdata";
            case LUA_TNUMBER: return "number";
            case LUA_TSTRING: return "string";
            case LUA_TTABLE:
                var state = LuaState.FromL(L);
                // Value types and class tables are both Lua tables, so they must be recognised
                // before the plain "table" answer. A negative kind means the table is not a value
                // type.
                var kind = state.ValueKindAt(L, idx);
                if (kind >= 0) return LuaValueTypes.ByKind(kind).Name;
                var t = state.ClassTableType(L, idx);
                return t is null ? "table" : "class " + t.Name;
            case LUA_TFUNCTION: return "function";
            case LUA_TUSERDATA:
                var o = LuaState.FromL(L).ToObject(L, idx);
                if (o is not null) return o.GetType().Name;
                // ToObject gave null, and the slot tells why: slot 0 is the null object, anything
                // else is reported as plain userdata.
                return lt_toslot(L, idx) == 0 ? "null" : "userdata";
            case LUA_TTHREAD: return "thread";
            default: return "?";
        }
    }

    // ---------------------------------------------------------------- any value

    /// <summary>Pushes a host value by its runtime type.</summary>
    public static void PushAny(IntPtr L, object o)
    {
        // Order matters where cases overlap: registered value types are tried before enums, and
        // the default case takes whatever is left, including structs that are not registered, as a
        // host object.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case float f: lua_pushnumber(L, f); return;
            case double d: lua_pushnumber(L, d); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case uint ui: lua_pushinteger(L, ui); return;
            // Lua integers are signed 64-bit, so values above long.MaxValue wrap: ulong.MaxValue
            // arrives as -1. A uint always fits and stays positive.
            case ulong ul: lua_pushinteger(L, (long)ul); return;
            case ValueType when LuaValueTypes.Find(o.GetType()) is { } valueType: valueType.PushBoxed(L, o); return;
            case LuaRef r: r.Push(L); return;
            // Enums travel as their number. Unlike the plain ulong case, Convert.ToInt64 throws
            // OverflowException for a ulong-based enum value above long.MaxValue.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            // A delegate that wraps a live Lua function goes back as that function, so Lua gets
            // its own value and not a userdata around it. Once the function is dead, the delegate
            // falls to the default case.
            case Delegate d when d.Target is LuaCallback cb && cb.Function.IsAlive: cb.Function.Push(L); return;
            default: LuaState.FromL(L).PushObject(L, o); return;
        }
    }

    /// <summary>The Lua value at idx as a host value: long/double for numbers, LuaTable/LuaFunctionRef for tables/functions.</summary>
    public static object ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The casts to object are needed: without them the conditional would have type
                // double, and every integer would be boxed as a double, losing the subtype and
                // precision above 2^53.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ReadString(L, idx);
            case LUA_TUSERDATA:
                {
                    int slot = lt_toslot(L, idx);
                    // A slot of 0 is the null object and a positive one indexes the state's object
                    // table. A negative slot marks userdata that is not a host object, which gets
                    // a generic handle below.
                    if (slot >= 0) return slot == 0 ? null : LuaState.FromL(L).mObjects[slot];
                    return LuaState.FromL(L).NewRef(L, idx, static (s, r) => new LuaRef(s, r));
                }
            case LUA_TTABLE:
                {
                    var state = LuaState.FromL(L);
                    // The most specific meaning wins: a value-type table becomes a boxed struct, a
                    // class table becomes its Type, and only other tables become a LuaTable handle
                    // with a registry reference.
                    int kind = state.ValueKindAt(L, idx);
                    if (kind >= 0) return LuaValueTypes.ByKind(kind).ReadBoxed(L, idx);
                    var classType = state.ClassTableType(L, idx);
                    if (classType is not null) return classType;
                    return state.NewRef(L, idx, static (s, r) => new LuaTable(s, r));
                }
            case LUA_TFUNCTION:
                return LuaState.FromL(L).NewRef(L, idx, static (s, r) => new LuaFunctionRef(s, r));
            default:
                // Threads and light userdata end here and are held by a generic handle.
                return LuaState.FromL(L).NewRef(L, idx, static (s, r) => new LuaRef(s, r));
        }
    }

    // ---------------------------------------------------------------- generic, without boxing for the common types

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, T value)
    {
        // For a value type T the JIT settles these typeof tests at compile time, so only the
        // matching branch remains, and Unsafe.As reinterprets the value without boxing. Types with
        // no branch, such as ushort, ulong and unregistered enums, are boxed and go through
        // PushAny.
        if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T).IsValueType && LuaValue<T>.IsRegistered) LuaValue<T>.Push(L, value);
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else if (typeof(T) == typeof(byte[])) PushBytes(L, Unsafe.As<T, byte[]>(ref value));
        else PushAny(L, value);
    }

    /// <summary>The value at idx converted to T; a value that cannot be converted raises an error naming both types.</summary>
    public static T To<T>(IntPtr L, int idx)
    {
        // The integer is checked against the range of T before the cast, so the narrowing cannot
        // cut off bits; Unsafe.As then returns it as T without boxing.
        if (typeof(T) == typeof(int)) { var v = (int)LuaGlue.ToIntegerIn(L, idx, int.MinValue, int.MaxValue); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = LuaGlue.ToInteger(L, idx, "result"); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)LuaGlue.ToIntegerIn(L, idx, uint.MinValue, uint.MaxValue); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)LuaGlue.ToIntegerIn(L, idx, short.MinValue, short.MaxValue); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)LuaGlue.ToIntegerIn(L, idx, ushort.MinValue, ushort.MaxValue); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)LuaGlue.ToIntegerIn(L, idx, byte.MinValue, byte.MaxValue); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)LuaGlue.ToIntegerIn(L, idx, sbyte.MinValue, sbyte.MaxValue); return Unsafe.As<sbyte, T>(ref v); }
        // The upper bound is long.MaxValue, the largest Lua integer, so the upper half of the
        // ulong range cannot be read.
        if (typeof(T) == typeof(ulong)) { var v = (ulong)LuaGlue.ToIntegerIn(L, idx, 0, long.MaxValue); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)LuaGlue.ToNumber(L, idx, "result"); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = LuaGlue.ToNumber(L, idx, "result"); return Unsafe.As<double, T>(ref v); }
        // This follows Lua truth and never fails: nil and false give false, while 0 and the empty
        // string give true.
        if (typeof(T) == typeof(bool)) { var v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string))
        {
            int t = lua_type(L, idx);
            // The test t <= LUA_TNIL covers both nil and an index with no value. Numbers are
            // accepted as text, so 10 gives "10"; booleans, tables and the rest throw.
            string s = t == LUA_TSTRING ? ReadString(L, idx)
                : t <= LUA_TNIL ? null
                : t == LUA_TNUMBER ? ToDisplayString(L, idx)
                : throw new LuaException($"cannot convert a Lua {TypeName(L, idx)} to string");
            return Unsafe.As<string, T>(ref s);
        }
        if (typeof(T) == typeof(byte[]))
        {
            int t = lua_type(L, idx);
            // Stricter than the string branch: a number is refused here, not turned into text.
            byte[] b = t == LUA_TSTRING ? ReadBytes(L, idx) : t <= LUA_TNIL ? null
                : throw new LuaException($"cannot convert a Lua {TypeName(L, idx)} to a byte array");
            return Unsafe.As<byte[], T>(ref b);
        }
        var any = ToAny(L, idx);
        // Nil becomes null for a reference type and the zero value for a struct or enum, without
        // an error.
        if (any is null) return default;
        if (any is T typed) return typed;
        // Enum.ToObject accepts numbers that have no named member, so the result may be an
        // undefined enum value.
        if (any is long l && typeof(T).IsEnum) return (T)Enum.ToObject(typeof(T), l);
        // Last resort for convertible types such as decimal. The three expected failures become a
        // LuaException naming both types; other exceptions pass through.
        try { return (T)Convert.ChangeType(any, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new LuaException($"cannot convert a Lua {TypeName(L, idx)} to {typeof(T).Name}");
        }
    }

    /// <summary>
    /// Stores the value on top of the stack as a global and pops it. The write is raw, so a
    /// __newindex on the globals table is not run.
    /// </summary>
    internal static void SetGlobalFromTop(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        // The stack is now value, globals, name, so -3 is the value. After the copy, -3 is the
        // globals table, as RawSet needs.
        lua_pushvalue(L, -3);
        LuaCalls.RawSet(L, -3);
        // Setting the top to -3 drops two slots, the globals table and the original value.
        lua_settop(L, -3);
    }
}
