using System.Runtime.CompilerServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// The API calls that may raise, made through the C side's protected exports: each throws a
/// <see cref="LuaException"/> with the Lua error when it fails (out of memory, or a failing
/// finalizer that the collector ran in it), with the error taken off the stack.
/// </summary>
internal static unsafe class LuaCalls
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Check(IntPtr L, int status)
    {
        if (status != LUA_OK) Throw(L, status);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Throw(IntPtr L, int status)
    {
        if (status == LUA_ERRMEM && lua_type(L, -1) != LUA_TSTRING) throw new LuaException("not enough memory (the Lua stack cannot grow)");
        var message = LuaValues.ToDisplayString(L, -1);
        lua_settop(L, -2);
        throw new LuaException(message);
    }

    public static void PushString(IntPtr L, byte* s, nuint len) => Check(L, lt_pushstring(L, s, len));
    public static void NewTable(IntPtr L, int narr, int nrec) => Check(L, lt_newtable(L, narr, nrec));
    public static void RawSet(IntPtr L, int idx) => Check(L, lt_rawset(L, idx));
    public static void RawSetI(IntPtr L, int idx, long n) => Check(L, lt_rawseti(L, idx, n));
    public static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f) => Check(L, lt_pushfunction(L, f));
    public static void NewObject(IntPtr L, int slot, int mtref, int weakref) => Check(L, lt_newobject(L, slot, mtref, weakref));
    public static void PushValue(IntPtr L, LuaShape* shape, float* v) => Check(L, lt_pushvalue(L, shape, v));
    public static void MakeIndex(IntPtr L) => Check(L, lt_makeindex(L));
    public static void MakeNewIndex(IntPtr L) => Check(L, lt_makenewindex(L));
    public static void Merge(IntPtr L, int src, int dst) => Check(L, lt_merge(L, src, dst));
    public static void PreloadModules(IntPtr L) => Check(L, lt_preload_modules(L));

    public static int GetPath(IntPtr L, byte* path)
    {
        int type;
        Check(L, lt_getpath(L, path, &type));
        return type;
    }

    public static int Gc(IntPtr L, int what, int data)
    {
        int result;
        Check(L, lt_gc(L, what, data, &result));
        return result;
    }

    public static bool PreloadNative(IntPtr L, byte* name, byte* soname, byte* symbol)
    {
        int found;
        Check(L, lt_preload_native(L, name, soname, symbol, &found));
        return found != 0;
    }
}
