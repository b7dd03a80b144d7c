using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Lua;

/// <summary>
/// The Lua 5.3 C API as the binding layer uses it, plus the helpers of the project's own C library.
/// Functions that can neither allocate nor raise skip the GC transition: they are the hot path of
/// every host call. Anything that may allocate can run the Lua collector, whose finalizers call back
/// into managed code, so those keep the full transition.
/// </summary>
public static unsafe class LuaApi
{
    internal const string LUA = "liblua5.3.so.0";
    internal const string LANTERN = "liblantern_lua.so";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    /// <summary>Result of a host function that raises the string on top, prefixed with the caller's position.</summary>
    public const int RAISE_WHERE = -1;
    /// <summary>Result of a host function that raises the value on top as it is.</summary>
    public const int RAISE = -2;

    // --- stack ---
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(LUA)] public static extern int lua_checkstack(IntPtr L, int n);

    // --- reading ---
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(LUA), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(LUA), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>Only for values already known to be strings (a number would be converted, which allocates).</summary>
    [DllImport(LUA, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tostringraw(IntPtr L, int idx, ulong* len);
    [DllImport(LUA)] public static extern byte* lua_tolstring(IntPtr L, int idx, ulong* len);

    // --- pushing ---
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(LUA), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(LUA)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, ulong len);

    // --- tables (raw access only: metamethods could raise) ---
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(LUA)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(LUA)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(LUA)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(LUA)] public static extern int lua_setmetatable(IntPtr L, int idx);

    // --- state ---
    [DllImport(LUA)] public static extern void lua_close(IntPtr L);
    [DllImport(LUA)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(LUA), SuppressGCTransition] public static extern int lua_status(IntPtr L);

    // --- the project's C side ---
    [DllImport(LANTERN)] public static extern IntPtr lt_newstate();
    [DllImport(LANTERN), SuppressGCTransition] public static extern void lt_setextra(IntPtr L, int value);
    [DllImport(LANTERN)] public static extern void lt_pushfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f);
    [DllImport(LANTERN)] public static extern int lt_pcall(IntPtr L, int nargs, int nresults);
    [DllImport(LANTERN), SuppressGCTransition] public static extern int lt_pushref(IntPtr L, int reference);
    [DllImport(LANTERN)] public static extern int lt_pcallref(IntPtr L, int top, int nargs, int nresults);
    [DllImport(LANTERN)] public static extern int lt_loadbuffer(IntPtr L, byte* buff, ulong size, byte* name);
    [DllImport(LANTERN)] public static extern int lt_ref(IntPtr L);
    [DllImport(LANTERN)] public static extern void lt_unref(IntPtr L, int r);
    [DllImport(LANTERN)] public static extern void lt_newobject(IntPtr L, int slot, int mtref, int weakref);
    [DllImport(LANTERN), SuppressGCTransition] public static extern int lt_pushslot(IntPtr L, int weakref, int slot);
    [DllImport(LANTERN), SuppressGCTransition] public static extern int lt_toslot(IntPtr L, int idx);
    [DllImport(LANTERN)] public static extern void lt_pushindexers(IntPtr L);
    [DllImport(LANTERN)] public static extern void lt_makeindex(IntPtr L);
    [DllImport(LANTERN)] public static extern void lt_makenewindex(IntPtr L);
    [DllImport(LANTERN)] public static extern void lt_merge(IntPtr L, int src, int dst);
    [DllImport(LANTERN)] internal static extern void lt_pushvalue(IntPtr L, LuaShape* shape, int keysref, float* v);
    [DllImport(LANTERN), SuppressGCTransition] public static extern int lt_isvalue(IntPtr L, int idx, int mtref);
    [DllImport(LANTERN), SuppressGCTransition] internal static extern int lt_tovalue(IntPtr L, int idx, LuaShape* shape, int keysref, float* v);
    [DllImport(LANTERN), SuppressGCTransition] internal static extern int lt_checkvalue(IntPtr L, int idx, LuaShape* shape, int keysref, float* v);
    [DllImport(LANTERN)] public static extern int lt_getpath(IntPtr L, byte* path);
    [DllImport(LANTERN)] public static extern int lt_findpath(IntPtr L, byte* path, int* type);
    [DllImport(LANTERN)] public static extern int lt_preload_native(IntPtr L, byte* name, byte* soname, byte* symbol);
    [DllImport(LANTERN)] public static extern void lt_preload_struct(IntPtr L);
    [DllImport(LANTERN)] internal static extern int lt_promote_global(byte* soname);

    // --- macros of lua.h ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(IntPtr L, int idx) { lua_copy(L, -1, idx); lua_settop(L, -2); }
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The state id that <see cref="lt_setextra"/> stored in the extra space in front of every thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetExtra(IntPtr L) => *(int*)((byte*)L - IntPtr.Size);
}
