using System.Runtime.InteropServices;

namespace Lantern.Lua;

/// <summary>
/// The result or error text a host function leaves for the C trampoline to push once the managed
/// frame is gone (lt_pending in c/lantern_lua.c, the same layout): that push allocates, and so may
/// raise, which it may do on the C frame only. One per thread.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaPending
{
    public const int STRING = 1, OBJECT = 2, VALUE = 3;
    public const int FLOATS = 64;

    public byte* Bytes;
    public nuint Length;
    public nuint Capacity;
    public LuaShape* Shape;
    public int Kind;
    public int Slot, Metatable, WeakRef;
    public fixed float Floats[FLOATS];

    [ThreadStatic] static LuaPending* tArea;

    /// <summary>The calling thread's area.</summary>
    public static LuaPending* Area => tArea != null ? tArea : tArea = LuaApi.lt_pending_area();

    /// <summary>Room for <paramref name="bytes"/> bytes of string.</summary>
    public void Reserve(nuint bytes)
    {
        if (bytes <= Capacity) return;
        if (LuaApi.lt_pending_reserve(bytes < 256 ? 256 : bytes) == 0) throw new OutOfMemoryException("no memory for a Lua result of " + bytes + " bytes");
    }
}
