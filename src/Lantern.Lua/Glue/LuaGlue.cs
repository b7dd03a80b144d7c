using System.Runtime.CompilerServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// What generated glue calls: argument checks that raise the layer's argument error, tests for
/// picking an overload, results, and the conversion of host exceptions into Lua errors. Every glue
/// function catches its exceptions and returns <see cref="Fail"/>, so the C side raises the Lua
/// error after the managed frame is gone. A result that needs memory in Lua (a string, an
/// object's first userdata, a value-type table) is returned with a Return method: the C side
/// pushes it once the managed frame is gone, since that push may raise.
/// </summary>
public static unsafe class LuaGlue
{
    // ---------------------------------------------------------------- errors

    /// <summary>Turns an exception into the Lua error the C side raises: its message, with the caller's position.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        switch (e)
        {
            case LuaException lua:
                // a Lua error on its way back through host code keeps its text (it has its position)
                SetPendingString(lua.Message);
                return RAISE_PENDING;
            case LuaArgumentException:
                SetPendingString(e.Message);
                return RAISE_PENDING_WHERE;
            default:
                LuaState.FromL(L)?.NoteHostException(e);
                SetPendingString(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message);
                return RAISE_PENDING_WHERE;
        }
    }

    /// <summary>No signature of an overloaded or defaulted operation fits.</summary>
    public static int InvalidArguments(IntPtr L, string operation)
    {
        SetPendingString("invalid arguments to method: " + operation);
        return RAISE_PENDING_WHERE;
    }

    // ---------------------------------------------------------------- results

    /// <summary>Returns a string as the one result (nil for null).</summary>
    public static int ReturnString(IntPtr L, string s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return 1;
        }
        SetPendingString(s);
        return RETURN_PENDING;
    }

    /// <summary>Returns bytes as the one result, a Lua string (nil for null).</summary>
    public static int ReturnBytes(IntPtr L, byte[] bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return 1;
        }
        var p = LuaPending.Area;
        p->Reserve((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(p->Bytes, bytes.Length));
        p->Length = (nuint)bytes.Length;
        p->Kind = LuaPending.STRING;
        return RETURN_PENDING;
    }

    /// <summary>Returns a host object as the one result: its userdata (nil for null).</summary>
    public static int ReturnObject(IntPtr L, object o)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return 1;
        }
        return LuaState.FromL(L).ReturnObject(L, o);
    }

    /// <summary>Returns a value of any type as the one result, as <see cref="PushAny"/> would push it.</summary>
    public static int ReturnAny(IntPtr L, object o)
    {
        switch (o)
        {
            case string s: return ReturnString(L, s);
            case byte[] bytes: return ReturnBytes(L, bytes);
            case ValueType when LuaValueTypes.Find(o.GetType()) is { } valueType: return valueType.ReturnBoxed(L, o);
            case null or bool or int or long or float or double or short or ushort or byte or sbyte or uint or ulong or Enum or LuaRef:
                LuaValues.PushAny(L, o);
                return 1;
            case Delegate d when d.Target is LuaCallback cb && cb.Function.IsAlive:
                cb.Function.Push(L);
                return 1;
            default: return ReturnObject(L, o);
        }
    }

    static void SetPendingString(string s)
    {
        var p = LuaPending.Area;
        p->Reserve((nuint)LuaValues.MaxByteCount(s));
        p->Length = (nuint)LuaValues.Encode(s, p->Bytes, (int)p->Capacity);
        p->Kind = LuaPending.STRING;
    }

    /// <summary>The argument count of a single-signature operation (counting self for instance members).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckCount(IntPtr L, int expected, string operation, bool instance)
    {
        int n = lua_gettop(L);
        if (n != expected) throw WrongCount(n, expected, operation, instance);
    }

    static LuaArgumentException WrongCount(int n, int expected, string operation, bool instance)
    {
        int self = instance ? 1 : 0;
        return new LuaArgumentException($"wrong number of arguments to '{operation}' ({expected - self} expected, got {Math.Max(0, n - self)})");
    }

    /// <summary>
    /// Starts the operation name that a property or field setter passes to the checks of its value:
    /// their errors then read "assigning Class.member (...)" instead of naming argument #3.
    /// </summary>
    public const string ASSIGNING = "=";

    public static LuaArgumentException BadArgument(IntPtr L, int i, string operation, string expected) =>
        new($"{Where(i, operation)} ({expected} expected, got {LuaValues.TypeName(L, i)})");

    /// <summary>What an argument error names: the argument and operation, or the member assigned.</summary>
    static string Where(int i, string operation) =>
        operation.StartsWith(ASSIGNING, StringComparison.Ordinal)
            ? "assigning " + operation.Substring(ASSIGNING.Length)
            : $"bad argument #{i} to '{operation}'";

    // ---------------------------------------------------------------- self

    /// <summary>The object a method is called on (argument 1); one the state's liveness hook takes as usable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(IntPtr L, string operation) where T : class
    {
        int slot = lt_toslot(L, 1);
        if (slot > 0)
        {
            var state = LuaState.FromL(L);
            if (state.mObjects[slot] is T t)
            {
                if (state.mLiveness is { } alive && !alive(t)) throw Destroyed(operation, t);
                return t;
            }
        }
        throw BadSelf(L, operation, typeof(T));
    }

    static LuaArgumentException BadSelf(IntPtr L, string operation, Type type) =>
        new($"bad self to '{operation}' ({type.Name} expected, got {LuaValues.TypeName(L, 1)}; call it as object:{operation.Substring(operation.LastIndexOf('.') + 1)}(...))");

    static LuaArgumentException Destroyed(string operation, object o) =>
        new($"'{operation}' called on a destroyed {o.GetType().Name}");

    // ---------------------------------------------------------------- checks

    public static bool CheckBoolean(IntPtr L, int i, string operation)
    {
        if (lua_type(L, i) != LUA_TBOOLEAN) throw BadArgument(L, i, operation, "boolean");
        return lua_toboolean(L, i) != 0;
    }

    /// <summary>An integer: a Lua integer, a float with an exact integer value, or such a numeric string (as Lua's own functions take).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int i, string operation)
    {
        int isnum;
        long v = lua_tointegerx(L, i, &isnum);
        if (isnum != 0) return v;
        throw NotInteger(L, i, operation);
    }

    static LuaArgumentException NotInteger(IntPtr L, int i, string operation) =>
        lua_type(L, i) == LUA_TNUMBER
            ? new LuaArgumentException($"{Where(i, operation)} (number has no integer representation)")
            : BadArgument(L, i, operation, "number");

    // Integers of each width: as CheckInteger, and the value must fit the parameter's type (no wrapping).
    // A ulong takes the non-negative Lua integers.
    public static sbyte CheckSByte(IntPtr L, int i, string operation) => (sbyte)CheckIntegerIn(L, i, operation, sbyte.MinValue, sbyte.MaxValue);
    public static byte CheckByte(IntPtr L, int i, string operation) => (byte)CheckIntegerIn(L, i, operation, byte.MinValue, byte.MaxValue);
    public static short CheckInt16(IntPtr L, int i, string operation) => (short)CheckIntegerIn(L, i, operation, short.MinValue, short.MaxValue);
    public static ushort CheckUInt16(IntPtr L, int i, string operation) => (ushort)CheckIntegerIn(L, i, operation, ushort.MinValue, ushort.MaxValue);
    public static int CheckInt32(IntPtr L, int i, string operation) => (int)CheckIntegerIn(L, i, operation, int.MinValue, int.MaxValue);
    public static uint CheckUInt32(IntPtr L, int i, string operation) => (uint)CheckIntegerIn(L, i, operation, uint.MinValue, uint.MaxValue);
    public static ulong CheckUInt64(IntPtr L, int i, string operation) => (ulong)CheckIntegerIn(L, i, operation, 0, long.MaxValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static long CheckIntegerIn(IntPtr L, int i, string operation, long min, long max)
    {
        int isnum;
        long v = lua_tointegerx(L, i, &isnum);
        if (isnum != 0 && v >= min && v <= max) return v;
        throw BadInteger(L, i, operation, isnum != 0, v, min, max);
    }

    static LuaArgumentException BadInteger(IntPtr L, int i, string operation, bool isInteger, long v, long min, long max) =>
        isInteger ? new LuaArgumentException($"{Where(i, operation)} ({OutOfRange(L, i, v, min, max)})") : NotInteger(L, i, operation);

    static string OutOfRange(IntPtr L, int i, long v, long min, long max) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"expected an integer in {min}..{max}, got {ShowInteger(L, i, v)}");

    // the number as the script wrote it: a float keeps its ".0"
    static string ShowInteger(IntPtr L, int i, long v)
    {
        if (lua_type(L, i) != LUA_TNUMBER || lua_isinteger(L, i) != 0) return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var text = lua_tonumberx(L, i, null).ToString("G14", System.Globalization.CultureInfo.InvariantCulture).ToLowerInvariant();
        return text.Contains('.') || text.Contains('e') ? text : text + ".0";
    }

    internal static long ToInteger(IntPtr L, int i, string what)
    {
        int isnum;
        long v = lua_tointegerx(L, i, &isnum);
        if (isnum != 0 && lua_type(L, i) == LUA_TNUMBER) return v;
        throw new LuaException($"cannot convert a Lua {LuaValues.TypeName(L, i)} to an integer");
    }

    /// <summary>As <see cref="ToInteger"/>, within min..max.</summary>
    internal static long ToIntegerIn(IntPtr L, int i, long min, long max)
    {
        long v = ToInteger(L, i, null);
        if (v >= min && v <= max) return v;
        throw new LuaException(OutOfRange(L, i, v, min, max));
    }

    internal static double ToNumber(IntPtr L, int i, string what)
    {
        if (lua_type(L, i) == LUA_TNUMBER) return lua_tonumberx(L, i, null);
        throw new LuaException($"cannot convert a Lua {LuaValues.TypeName(L, i)} to a number");
    }

    /// <summary>A number (or a numeric string, as Lua's own functions take).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int i, string operation)
    {
        int isnum;
        double v = lua_tonumberx(L, i, &isnum);
        if (isnum != 0) return v;
        throw BadArgument(L, i, operation, "number");
    }

    /// <summary>A string; nil gives null.</summary>
    public static string CheckString(IntPtr L, int i, string operation)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return LuaValues.ReadString(L, i);
        if (t == LUA_TNIL) return null;
        throw BadArgument(L, i, operation, "string");
    }

    /// <summary>A Lua string as bytes; nil gives null.</summary>
    public static byte[] CheckBytes(IntPtr L, int i, string operation)
    {
        int t = lua_type(L, i);
        if (t == LUA_TSTRING) return LuaValues.ReadBytes(L, i);
        if (t == LUA_TNIL) return null;
        throw BadArgument(L, i, operation, "string");
    }

    public static object CheckAny(IntPtr L, int i) => LuaValues.ToAny(L, i);

    /// <summary>A host object of class T; nil and the null object give null.</summary>
    public static T CheckObject<T>(IntPtr L, int i, string operation) where T : class
    {
        // an object first: one native call in the common case
        int slot = lt_toslot(L, i);
        if (slot > 0 && LuaState.FromL(L).mObjects[slot] is T o) return o;
        if (slot == 0 || lua_type(L, i) == LUA_TNIL) return null;
        if (typeof(T) == typeof(Type) && ToType(L, i) is T type) return type;
        throw BadArgument(L, i, operation, typeof(T).Name);
    }

    /// <summary>A host struct that travels as a boxed object.</summary>
    public static T CheckStruct<T>(IntPtr L, int i, string operation) where T : struct
    {
        if (lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is T v) return v;
        throw BadArgument(L, i, operation, typeof(T).Name);
    }

    public static T CheckEnum<T>(IntPtr L, int i, string operation) where T : struct, Enum
    {
        if (lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is T boxed) return boxed;
        long v = CheckInteger(L, i, operation);
        return (T)Enum.ToObject(typeof(T), v);
    }

    /// <summary>A Lua function as a new handle with one holder; nil gives null.</summary>
    public static LuaFunctionRef CheckFunction(IntPtr L, int i, string operation)
    {
        int t = lua_type(L, i);
        if (t == LUA_TFUNCTION) return LuaState.FromL(L).NewRef(L, i, static (s, r) => new LuaFunctionRef(s, r));
        if (t == LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is LuaFunctionRef held && held.IsAlive)
        {
            held.AddRef();
            return held;
        }
        throw BadArgument(L, i, operation, "function");
    }

    public static LuaTable CheckTable(IntPtr L, int i, string operation)
    {
        int t = lua_type(L, i);
        if (t == LUA_TTABLE) return LuaState.FromL(L).NewRef(L, i, static (s, r) => new LuaTable(s, r));
        if (t == LUA_TNIL) return null;
        throw BadArgument(L, i, operation, "table");
    }

    /// <summary>A host type: a type object from typeof, a class table, or a registered class name.</summary>
    public static Type CheckType(IntPtr L, int i, string operation)
    {
        if (lua_type(L, i) == LUA_TNIL) return null;
        return ToType(L, i) ?? throw BadArgument(L, i, operation, "type");
    }

    internal static Type ToType(IntPtr L, int i)
    {
        var state = LuaState.FromL(L);
        switch (lua_type(L, i))
        {
            case LUA_TUSERDATA: return state.ToObject(L, i) as Type;
            case LUA_TTABLE: return state.ClassTableType(L, i);
            case LUA_TSTRING: return state.FindClass(LuaValues.ReadString(L, i))?.Type;
            default: return null;
        }
    }

    /// <summary>An array from a Lua sequence (or the array object itself); nil gives null.</summary>
    public static T[] CheckArray<T>(IntPtr L, int i, string operation)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is T[] same) return same;
        if (t != LUA_TTABLE) throw BadArgument(L, i, operation, typeof(T).Name + " array");
        int idx = lua_absindex(L, i);
        int n = (int)lua_rawlen(L, idx);
        var result = new T[n];
        for (int k = 0; k < n; k++)
        {
            lua_rawgeti(L, idx, k + 1);
            try { result[k] = LuaValues.To<T>(L, -1); }
            catch (LuaException e) { throw new LuaArgumentException($"{Where(i, operation)} (element {k + 1}: {e.Message})"); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    // ---------------------------------------------------------------- tests for overloads

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == LUA_TNUMBER;

    public static bool IsInteger(IntPtr L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        if (lua_isinteger(L, i) != 0) return true;
        int isnum;
        lua_tointegerx(L, i, &isnum);
        return isnum != 0;
    }

    /// <summary>A Lua integer, or a float with an exact integer value, within min..max.</summary>
    public static bool IsInteger(IntPtr L, int i, long min, long max)
    {
        if (lua_type(L, i) != LUA_TNUMBER) return false;
        int isnum;
        long v = lua_tointegerx(L, i, &isnum);
        return isnum != 0 && v >= min && v <= max;
    }

    /// <summary>
    /// A value of Lua's integer subtype within min..max. Overload choice tries this first, so that
    /// a float goes to a floating-point signature whenever one fits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsIntegerSubtype(IntPtr L, int i, long min, long max)
    {
        if (lua_isinteger(L, i) == 0) return false;
        long v = lua_tointegerx(L, i, null);
        return v >= min && v <= max;
    }

    public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == LUA_TBOOLEAN;
    public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TSTRING || t == LUA_TNIL; }
    public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TFUNCTION || t == LUA_TNIL; }
    public static bool IsTable(IntPtr L, int i) { int t = lua_type(L, i); return t == LUA_TTABLE || t == LUA_TNIL; }

    public static bool IsObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL) return true;
        if (t == LUA_TUSERDATA)
        {
            int slot = lt_toslot(L, i);
            if (slot == 0) return true;
            if (slot > 0 && LuaState.FromL(L).mObjects[slot] is T) return true;
        }
        return typeof(T) == typeof(Type) && ToType(L, i) is not null;
    }

    /// <summary>Self test for instance overloads: a live object of class T (not nil).</summary>
    public static bool IsSelf<T>(IntPtr L) where T : class
    {
        int slot = lt_toslot(L, 1);
        return slot > 0 && LuaState.FromL(L).mObjects[slot] is T;
    }

    public static bool IsStruct<T>(IntPtr L, int i) where T : struct =>
        lua_type(L, i) == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is T;

    public static bool IsEnum<T>(IntPtr L, int i) where T : struct, Enum =>
        IsInteger(L, i) || IsStruct<T>(L, i);

    /// <summary>As <see cref="IsEnum"/>, taking numbers of Lua's integer subtype only.</summary>
    public static bool IsEnumSubtype<T>(IntPtr L, int i) where T : struct, Enum =>
        lua_isinteger(L, i) != 0 || IsStruct<T>(L, i);

    public static bool IsType(IntPtr L, int i) => lua_type(L, i) == LUA_TNIL || ToType(L, i) is not null;

    public static bool IsArray<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == LUA_TNIL || t == LUA_TTABLE) return true;
        return t == LUA_TUSERDATA && LuaState.FromL(L).ToObject(L, i) is T[];
    }

    // ---------------------------------------------------------------- pushes

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushObject(IntPtr L, object o) => LuaState.FromL(L).PushObject(L, o);

    public static void PushAny(IntPtr L, object o) => LuaValues.PushAny(L, o);

    public static void PushFunction(IntPtr L, LuaFunctionRef f)
    {
        if (f is null) lua_pushnil(L);
        else f.Push(L);
    }

    public static void PushArray<T>(IntPtr L, T[] array)
    {
        if (array is null)
        {
            lua_pushnil(L);
            return;
        }
        LuaCalls.NewTable(L, array.Length, 0);
        for (int k = 0; k < array.Length; k++)
        {
            LuaValues.Push(L, array[k]);
            LuaCalls.RawSetI(L, -2, k + 1);
        }
    }
}
