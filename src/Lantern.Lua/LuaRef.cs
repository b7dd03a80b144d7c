using System.Runtime.CompilerServices;
using static Lantern.Lua.LuaApi;

namespace Lantern.Lua;

/// <summary>
/// A host-held reference to a Lua value, with counted holders. It is alive while it has holders
/// and its state is open. A reference the host drops without disposing is released in the state's
/// next release step (its finalizer only queues it, since it may run on any thread).
/// </summary>
public class LuaRef : IDisposable
{
    protected readonly LuaState mState;
    int mRef;
    int mHolders = 1;

    internal LuaRef(LuaState state, int reference)
    {
        mState = state;
        mRef = reference;
    }

    public LuaState State => mState;

    /// <summary>True while the handle has holders and its Lua state is open.</summary>
    public bool IsAlive => mRef > 0 && mHolders > 0 && mState.IsOpen;

    public int Holders => mHolders;

    /// <summary>One more holder.</summary>
    public void AddRef()
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua reference is no longer alive");
        mHolders++;
    }

    /// <summary>Releases one holder; with none left the Lua value is released so that Lua can collect it.</summary>
    public void Dispose()
    {
        if (mHolders <= 0) return;
        if (--mHolders > 0) return;
        int r = mRef;
        mRef = 0;
        if (r > 0) mState.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (mRef > 0 && mState.IsOpen) mState.QueueUnref(mRef);
    }

    /// <summary>Pushes the referenced value (nil once dead).</summary>
    public void Push(IntPtr L)
    {
        if (IsAlive) lua_rawgeti(L, LUA_REGISTRYINDEX, mRef);
        else lua_pushnil(L);
    }

    /// <summary>The main thread with the referenced value pushed; the caller restores <paramref name="top"/>.</summary>
    protected IntPtr BeginRead(out int top)
    {
        var L = MainThread();
        top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, mRef);
        return L;
    }

    /// <summary>
    /// The main thread with the error handler and the referenced value pushed, ready for arguments
    /// and <see cref="EndCall"/> or <see cref="EndInvoke"/>; those restore <paramref name="top"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected IntPtr BeginCall(out int top)
    {
        var L = MainThread();
        top = lt_pushref(L, mRef);
        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    IntPtr MainThread()
    {
        if (!IsAlive) ThrowDead();
        return mState.L;
    }

    void ThrowDead() =>
        throw new ObjectDisposedException(GetType().Name, mState.IsOpen ? "the Lua function handle has been disposed" : "the Lua state of this handle is closed");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void EndCall(IntPtr L, int nargs, int top)
    {
        // on success the C side has restored the stack already
        mState.PCallRef(nargs, 0, top);
    }

    protected TResult EndInvoke<TResult>(IntPtr L, int nargs, int top)
    {
        mState.PCallRef(nargs, 1, top);
        TResult result;
        try { result = LuaValues.To<TResult>(L, -1); }
        catch
        {
            Restore(L, top);
            throw;
        }
        lua_settop(L, top);
        return result;
    }

    // out of line: an API call in an exception handler would not be inlined, and this one runs only on errors
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Restore(IntPtr L, int top) => lua_settop(L, top);

    public override string ToString() => IsAlive ? $"{GetType().Name}({mRef})" : GetType().Name + "(dead)";
}
