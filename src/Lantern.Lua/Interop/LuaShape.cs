using System.Runtime.InteropServices;

namespace Lantern.Lua;

/// <summary>
/// A value type's shape as the C side reads it (lt_shape in c/lantern_lua.c, the same layout): the
/// fields of one registered type in one state, built from the registry when the state opens its
/// value types.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaShape
{
    public int MetatableRef;
    public int Count;
    public fixed int Keys[LuaValueTypes.MAX_FIELDS];
    /// <summary>The shape of each nested field (a pointer), 0 for a number.</summary>
    public fixed ulong Nested[LuaValueTypes.MAX_FIELDS];
    public fixed float Missing[LuaValueTypes.MAX_FIELDS];
    /// <summary>The metatable's address (tables never move; the reference keeps it alive), for a check without a registry read.</summary>
    public IntPtr Metatable;
}
