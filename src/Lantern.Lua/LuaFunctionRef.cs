/*
 * Calls from the host into a Lua function go through two overload families, one that ignores
 * results and one that returns a converted value. Each overload has the same three steps:
 * BeginCall checks that the handle is alive and puts the error handler and the function on the
 * stack, the arguments are pushed above them, and EndCall or EndInvoke runs the call. The stack
 * level handed out by BeginCall must reach the closing step unchanged, since the stack is brought
 * back to it. The work is done on the state's main thread, and LuaRef holds the registry reference
 * and the holder count.
 */
namespace Lantern.Lua;

/// <summary>
/// A counted handle to one Lua function in one Lua state. Obtained from <see cref="LuaState.GetFunction"/>
/// (shared per name while alive) or when a script hands a function to the host. Calls run protected;
/// a Lua error arrives as <see cref="LuaException"/> with the Lua message and traceback.
/// Calling a dead handle raises <see cref="ObjectDisposedException"/>; holders test <see cref="LuaRef.IsAlive"/> first.
/// </summary>
public sealed class LuaFunctionRef : LuaRef
{
    /// <summary>
    /// The handle takes over the registry reference with one holder, and the last Dispose releases
    /// it, so the same reference must not be given to a second handle. A reference of 0 or below
    /// gives a handle that is dead from the start.
    /// </summary>
    internal LuaFunctionRef(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Zero results are requested, so Lua drops whatever the function returns.
    /// </summary>
    public void Call() { var L = BeginCall(out int top); EndCall(L, 0, top); }
    public void Call<T1>(T1 a1) { var L = BeginCall(out int top); LuaValues.Push(L, a1); EndCall(L, 1, top); }
    /// <summary>
    /// Arguments are pushed left to right because Lua reads the lowest one as the first parameter.
    /// The number given to EndCall must equal the number of pushes, as the function is found just
    /// below that many values.
    /// </summary>
    public void Call<T1, T2>(T1 a1, T2 a2) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); EndCall(L, 2, top); }
    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); EndCall(L, 3, top); }
    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); EndCall(L, 4, top); }
    public void Call<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); EndCall(L, 5, top); }
    public void Call<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); EndCall(L, 6, top); }
    public void Call<T1, T2, T3, T4, T5, T6, T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); EndCall(L, 7, top); }
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); LuaValues.Push(L, a8); EndCall(L, 8, top); }
    /// <summary>
    /// Nine arguments is the limit here; a longer overload needs one more push and a count raised
    /// to match.
    /// </summary>
    public void Call<T1, T2, T3, T4, T5, T6, T7, T8, T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); LuaValues.Push(L, a8); LuaValues.Push(L, a9); EndCall(L, 9, top); }

    /// <summary>
    /// One result is requested: Lua drops further ones and supplies nil when the function returns
    /// nothing. If the conversion to TResult throws, EndInvoke restores the stack before the
    /// exception goes on.
    /// </summary>
    public TResult Invoke<TResult>() { var L = BeginCall(out int top);  return EndInvoke<TResult>(L, 0, top); }
    public TResult Invoke<T1, TResult>(T1 a1) { var L = BeginCall(out int top); LuaValues.Push(L, a1); return EndInvoke<TResult>(L, 1, top); }
    /// <summary>
    /// TResult comes last and cannot be inferred, so callers spell out every type. Invoke&lt;int,
    /// int, int&gt;(2, 3) from an empty stack builds handler, function, 2, 3, calls with a count of
    /// 2, reads the result from the top and leaves the stack empty again.
    /// </summary>
    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); return EndInvoke<TResult>(L, 2, top); }
    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); return EndInvoke<TResult>(L, 3, top); }
    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); return EndInvoke<TResult>(L, 4, top); }
    public TResult Invoke<T1, T2, T3, T4, T5, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); return EndInvoke<TResult>(L, 5, top); }
    public TResult Invoke<T1, T2, T3, T4, T5, T6, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); return EndInvoke<TResult>(L, 6, top); }
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); return EndInvoke<TResult>(L, 7, top); }
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); LuaValues.Push(L, a8); return EndInvoke<TResult>(L, 8, top); }
    /// <summary>
    /// The count passed on is 9 although there are ten type parameters, because TResult is not an
    /// argument.
    /// </summary>
    public TResult Invoke<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) { var L = BeginCall(out int top); LuaValues.Push(L, a1); LuaValues.Push(L, a2); LuaValues.Push(L, a3); LuaValues.Push(L, a4); LuaValues.Push(L, a5); LuaValues.Push(L, a6); LuaValues.Push(L, a7); LuaValues.Push(L, a8); LuaValues.Push(L, a9); return EndInvoke<TResult>(L, 9, top); }
}
