using System.Runtime.CompilerServices;
using System.Text;

namespace Lantern.Lua;

/// <summary>
/// Host strings of the short Lua strings read lately, so that a script passing the same name or text
/// again and again (a lookup key, an event name, a label) does not allocate a new string each call.
/// Entries are found by the address of the Lua string's bytes and taken only when the bytes still
/// match (an address can be reused once Lua has collected the string). One per state: main thread only.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    const int SIZE = 256;
    const int MAX_LENGTH = 64;

    static readonly UTF8Encoding mUtf8 = new(false);

    readonly IntPtr[] mAddress = new IntPtr[SIZE];
    readonly int[] mLength = new int[SIZE];
    // Every slot's copy of its bytes in one block, made at once: a slot taken for the first time allocates nothing.
    readonly byte[] mBytes = new byte[SIZE * MAX_LENGTH];
    readonly string[] mText = new string[SIZE];

    /// <summary>The text of <paramref name="len"/> UTF-8 bytes at <paramref name="p"/> (a Lua string's own bytes).</summary>
    public string Read(byte* p, int len)
    {
        if (len > MAX_LENGTH) return mUtf8.GetString(p, len);
        var bytes = new ReadOnlySpan<byte>(p, len);
        int k = Index(p);
        var copy = new Span<byte>(mBytes, k * MAX_LENGTH, len);
        if (mAddress[k] == (IntPtr)p && mLength[k] == len && bytes.SequenceEqual(copy))
            return mText[k];
        var text = mUtf8.GetString(p, len);
        bytes.CopyTo(copy);
        mAddress[k] = (IntPtr)p;
        mLength[k] = len;
        mText[k] = text;
        return text;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Index(byte* p) => (int)(((ulong)p * 0x9E3779B97F4A7C15UL) >> 56);
}
