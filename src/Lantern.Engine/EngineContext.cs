namespace Lantern.Engine;

/// <summary>
/// Everything one run of the engine changes: scenes and their nodes, the per-frame dispatch lists,
/// the destruction queue, time, frame tasks, tweens and scene loading. The static classes scripts
/// and components use (<see cref="Time"/>, <see cref="FrameLoop"/>, <see cref="SceneManager"/>…)
/// read and write the current context. A context is made by <see cref="Create"/> and torn down as
/// one by <see cref="Dispose"/>. Higher layers keep their own state in it through <see cref="Get{T}"/>.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    internal readonly TimeState mTime;
    internal readonly World mWorld;
    internal readonly LoopState mLoop;
    internal readonly FrameTasks mTasks;
    internal readonly TweenList mTweens;
    internal readonly SceneState mScenes;
    volatile bool mDisposed;

    EngineContext()
    {
        mTime = new TimeState();
        mWorld = new World();
        mLoop = new LoopState(this);
        mTasks = new FrameTasks(this);
        mTweens = new TweenList(mTime);
        mScenes = new SceneState(this);
    }

    /// <summary>A fresh engine: no nodes, time at zero, a manual clock. Make it current with <see cref="Enter"/>.</summary>
    public static EngineContext Create() => new();

    public bool IsDisposed => mDisposed;

    /// <summary>
    /// Drops every node, task, tween and scene (no moments run for them) and disposes what the
    /// higher layers kept in the context. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (mDisposed) return;
        if (mLoop.mInFrame) throw new InvalidOperationException("an engine context cannot be disposed from inside its own frame");
        mDisposed = true;
        mTasks.Clear();
        mTweens.Clear();
        mWorld.Clear();
        mScenes.Clear();
        mLoop.Clear();
        DisposeSlots();
    }
}
