using System.Runtime.CompilerServices;

namespace Lantern.Engine;

public sealed partial class EngineContext
{
    // The process default serves the player, the tools and any code that entered no context. A flow
    // of control may enter its own (tests side by side); what it starts (tasks, threads, socket and
    // web completions) inherits it. While a frame runs, its context is also kept per thread, so the
    // frame's code finds it without the flow lookup.
    static readonly object mDefaultLock = new();
    static EngineContext mDefault;
    static readonly AsyncLocal<EngineContext> mFlow = new();
    [ThreadStatic] static EngineContext mFrameContext;
    // While no context but the process default was ever made (the player, the tools), the default is
    // everybody's current context, so the lookups are skipped: components read time every frame.
    static EngineContext mSole;
    internal static TimeState mSoleTime;
    static volatile bool mOthersMade;

    /// <summary>
    /// The context of the calling code: the one whose frame runs on this thread, else the one this
    /// flow of control entered, else the process default.
    /// </summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => mSole ?? Lookup();
    }

    static EngineContext Lookup() => mFrameContext ?? mFlow.Value ?? Default;

    static EngineContext Default => Volatile.Read(ref mDefault) ?? MakeDefault();

    static EngineContext MakeDefault()
    {
        lock (mDefaultLock)
        {
            if (mDefault is null) SetDefault(new EngineContext());
            return mDefault;
        }
    }

    // Under mDefaultLock.
    static void SetDefault(EngineContext context)
    {
        mDefault = context;
        mSole = mOthersMade ? null : context;
        mSoleTime = mSole?.mTime;
    }

    static EngineContext MakeOther()
    {
        lock (mDefaultLock)
        {
            mOthersMade = true;
            mSole = null;
            mSoleTime = null;
        }
        return new EngineContext();
    }

    /// <summary>
    /// Makes <paramref name="context"/> current for the calling flow of control and everything it
    /// starts from now on; null returns the flow to the process default.
    /// </summary>
    public static void Enter(EngineContext context)
    {
        if (context is { IsDisposed: true }) throw new ObjectDisposedException(nameof(EngineContext), "a disposed engine context cannot be entered");
        if (mFrameContext is not null) throw new InvalidOperationException("the engine context cannot change inside a frame");
        mFlow.Value = context;
    }

    /// <summary>Disposes the current context and puts a fresh one in its place (the flow's own, or the process default).</summary>
    internal static EngineContext Renew()
    {
        if (mFrameContext is not null) throw new InvalidOperationException("the engine cannot be reset from inside a frame");
        var entered = mFlow.Value;
        if (entered is not null)
        {
            entered.Dispose();
            var fresh = MakeOther();
            mFlow.Value = fresh;
            return fresh;
        }
        lock (mDefaultLock)
        {
            mDefault?.Dispose();
            SetDefault(new EngineContext());
            return mDefault;
        }
    }

    /// <summary>Marks this thread as running a frame of <paramref name="context"/>; returns what to restore.</summary>
    internal static EngineContext BeginFrame(EngineContext context)
    {
        var outer = mFrameContext;
        mFrameContext = context;
        return outer;
    }

    internal static void EndFrame(EngineContext outer) => mFrameContext = outer;
}
