using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Lua;

/// <summary>
/// The Lua 5.3 C API as the binding layer uses it, plus the exports of the project's own C side,
/// each tagged with its stack effect and error class as the Lua reference manual tags it:
/// [-o, +p, x] pops o values, pushes p, and raises never ('-'), on memory errors and failing
/// __gc metamethods ('m'), or on any error ('e').
/// The rule that follows: managed code calls directly only what is tagged '-'; everything that may
/// raise is reached through a C export that runs it protected and returns the status
/// (<see cref="LuaCalls"/> turns a failure into a <see cref="LuaException"/>), or is left to the
/// trampoline as a pending result (<see cref="LuaPending"/>). A '-' call allocates nothing, so no
/// collector runs in it and no finalizer calls back into managed code: those skip the GC transition.
/// </summary>
public static unsafe partial class LuaApi
{
    internal const string LUA = "liblua5.3.so.0";
    internal const string LANTERN = "liblantern_lua.so";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_NOREF = -2;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_OK = 0, LUA_ERRMEM = 4;
    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;

    // What a host function returns instead of a result count (the C side's LT_* codes).
    /// <summary>Raise the string on top, prefixed with the caller's position.</summary>
    public const int RAISE_WHERE = -1;
    /// <summary>Raise the value on top as it is.</summary>
    public const int RAISE = -2;
    /// <summary>Push the pending result (<see cref="LuaPending"/>) as the one result.</summary>
    public const int RETURN_PENDING = -3;
    /// <summary>Raise the pending string, prefixed with the caller's position.</summary>
    public const int RAISE_PENDING_WHERE = -4;
    /// <summary>Raise the pending string as it is.</summary>
    public const int RAISE_PENDING = -5;

    // --- stack ---
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /* [-?, +?, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);

    // --- reading ---
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    /// <summary>
    /// lua_tolstring is tagged 'm' because it converts a number in place; on a value already known to
    /// be a string it only reads, so it is '-' here, and only ever called so.
    /// </summary>
    /* [-0, +0, -] */ [LibraryImport(LUA, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static partial byte* lua_tostringraw(IntPtr L, int idx, nuint* len);

    // --- pushing (the ones that never allocate) ---
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);

    // --- tables: raw reads (no metamethods); writes go through lt_rawset / lt_rawseti ---
    /* [-1, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    /* [-0, +1, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    /* [-0, +(0|1), -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    /* [-1, +0, -] */ [LibraryImport(LUA), SuppressGCTransition] public static partial int lua_setmetatable(IntPtr L, int idx);

    // --- state ---
    /// <summary>Runs every finalizer (calls back into managed code): the full transition.</summary>
    /* [-0, +0, -] */ [LibraryImport(LUA)] public static partial void lua_close(IntPtr L);

    // --- the project's C side: never raising ---
    [LibraryImport(LANTERN)] public static partial IntPtr lt_newstate();
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] public static partial void lt_setextra(IntPtr L, int value);
    /* [-0, +2, -] */ [LibraryImport(LANTERN), SuppressGCTransition] public static partial int lt_pushref(IntPtr L, int reference);
    /* [-0, +(0|1), -] */ [LibraryImport(LANTERN), SuppressGCTransition] public static partial int lt_pushslot(IntPtr L, int weakref, int slot);
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] public static partial int lt_toslot(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] internal static partial IntPtr lt_tablemetatable(IntPtr L, int idx);
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] internal static partial int lt_tovalue(IntPtr L, int idx, LuaShape* shape, float* v);
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] internal static partial int lt_checkvalue(IntPtr L, int idx, LuaShape* shape, float* v);
    /* [-0, +2, -] */ [LibraryImport(LANTERN), SuppressGCTransition] public static partial void lt_pushindexers(IntPtr L);
    /* [-0, +1, -] */ [LibraryImport(LANTERN), SuppressGCTransition] internal static partial void lt_pushnamespaceindex(IntPtr L);
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] public static partial void lt_unref(IntPtr L, int r);
    /* [-0, +0, -] */ [LibraryImport(LANTERN), SuppressGCTransition] internal static partial LuaPending* lt_pending_area();
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_pending_reserve(nuint size);

    // --- the project's C side: protected inside, returning the status (the error on top on failure) ---
    /* [-(nargs+1), +(nresults|1), -] */ [LibraryImport(LANTERN)] public static partial int lt_pcall(IntPtr L, int nargs, int nresults);
    /* [-(nargs+1), +(nresults|1), -] */ [LibraryImport(LANTERN)] public static partial int lt_pcallref(IntPtr L, int top, int nargs, int nresults);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] public static partial int lt_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] public static partial int lt_findpath(IntPtr L, byte* path, int* type);
    /* [-1, +0, -] */ [LibraryImport(LANTERN)] public static partial int lt_ref(IntPtr L);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_pushstring(IntPtr L, byte* s, nuint len);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_newtable(IntPtr L, int narr, int nrec);
    /* [-2, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_rawset(IntPtr L, int idx);
    /* [-1, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_rawseti(IntPtr L, int idx, long n);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_pushfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_newobject(IntPtr L, int slot, int mtref, int weakref);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_pushvalue(IntPtr L, LuaShape* shape, float* v);
    /* [-2, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_makeindex(IntPtr L);
    /* [-4, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_makenewindex(IntPtr L);
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_merge(IntPtr L, int src, int dst);
    /* [-0, +1, -] */ [LibraryImport(LANTERN)] internal static partial int lt_getpath(IntPtr L, byte* path, int* type);
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_gc(IntPtr L, int what, int data, int* result);
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_preload_native(IntPtr L, byte* name, byte* soname, byte* symbol, int* found);
    /* [-0, +0, -] */ [LibraryImport(LANTERN)] internal static partial int lt_preload_modules(IntPtr L);

    // --- macros of lua.h ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }

    /// <summary>The state id that <see cref="lt_setextra"/> stored in the extra space in front of every thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetExtra(IntPtr L) => *(int*)((byte*)L - IntPtr.Size);
}
