namespace Lantern.Engine;

/// <summary>
/// Everything one run of the engine changes: scenes and their nodes, the per-frame dispatch lists,
/// the destruction queue, time, frame tasks, tweens, scene loading, input and the UI event system,
/// the screen, the drawing backends and caches, the packaged resources, 2D physics, the
/// application's facts and settings, stored preferences, the sound and the log's listeners. The static
/// classes scripts and components use (<see cref="Time"/>, <see cref="Input"/>, <see cref="Screen"/>,
/// <see cref="Application"/>…) read and write the current context. A context is made by
/// <see cref="Create"/> and torn down as one by <see cref="Dispose"/>. Higher layers keep their own
/// state in it through <see cref="Get{T}"/>.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    internal readonly TimeState mTime;
    internal readonly World mWorld;
    internal readonly LoopState mLoop;
    internal readonly FrameTasks mTasks;
    internal readonly TweenList mTweens;
    internal readonly SceneState mScenes;
    internal readonly InputState mInput;
    internal readonly Events.EventSystem mEvents;
    internal readonly ScreenState mScreen;
    internal readonly GraphicsState mGraphics;
    internal readonly UI.DrawListState mDraw;
    internal readonly ResourcesState mResources;
    internal readonly Physics2DWorld mPhysics;
    internal readonly ApplicationState mApplication;
    internal readonly PrefsStore mPrefs;
    internal readonly LogState mLog;
    internal readonly RandomState mRandom;
    internal readonly NativeState mNative = new();
    internal readonly AudioState mAudio;
    internal TimeSpan mWebIdleTimeout = TimeSpan.FromSeconds(20);
    volatile bool mDisposed;

    EngineContext()
    {
        mTime = new TimeState();
        mWorld = new World();
        mLoop = new LoopState(this);
        mTasks = new FrameTasks(this);
        mTweens = new TweenList(mTime);
        mScenes = new SceneState(this);
        mInput = new InputState(this);
        mEvents = new Events.EventSystem(this);
        mScreen = new ScreenState();
        mGraphics = new GraphicsState();
        mDraw = new UI.DrawListState(this);
        mResources = new ResourcesState();
        mPhysics = new Physics2DWorld();
        mApplication = new ApplicationState();
        mPrefs = new PrefsStore();
        mLog = new LogState();
        mRandom = new RandomState();
        mAudio = new AudioState();
    }

    /// <summary>A fresh engine: no nodes, time at zero, a manual clock. Make it current with <see cref="Enter"/>.</summary>
    public static EngineContext Create() => MakeOther();

    public bool IsDisposed => mDisposed;

    /// <summary>
    /// Drops every node, task, tween and scene (no moments run for them), the input source, the
    /// loaded resources and the default font it made, and disposes what the higher layers kept in
    /// the context. Calling it again does nothing.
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
        mInput.UseSource(null);
        mLoop.Clear();
        mPhysics.Clear();
        mResources.UnloadAll();
        mGraphics.Clear();
        try { mAudio.Dispose(); }
        finally
        {
            try { DisposeSlots(); }
            finally { mLog.Clear(); }
        }
    }
}
