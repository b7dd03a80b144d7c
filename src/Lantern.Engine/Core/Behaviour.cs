using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// A component with an enabled flag and moments. Moments, in order of a component's life:
/// Awake (when attached to an active node, or when its node first becomes active), OnEnable,
/// Start (before its first frame), FixedUpdate / Update / LateUpdate (each frame while active and
/// enabled; only overridden ones are dispatched), OnDisable, OnDestroy (at the end of the frame in
/// which it or its node was destroyed).
/// </summary>
public abstract class Behaviour : Component
{
    bool mEnabled = true;
    internal bool mAwoken;
    internal bool mEnableCalled;
    internal bool mStarted;
    internal bool mStartQueued;
    internal readonly Moments mMoments;
    internal readonly int[] mSlots = { -1, -1, -1 };
    internal List<FrameTask> mTasks;

    protected Behaviour()
    {
        mMoments = MomentTable.Of(GetType());
    }

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (mNode is not null && !mDestroyed) SyncState();
        }
    }

    /// <summary>Switching it on or off changes what the canvases draw (graphics, canvases, masks, groups).</summary>
    internal virtual bool AffectsDrawing => false;

    /// <summary>True while the behaviour is enabled on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => mEnableCalled;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();

    /// <summary>Starts a frame task owned by this behaviour; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (routine is null) throw new ArgumentNullException(nameof(routine));
        if (mDestroyed) throw new InvalidOperationException($"cannot start a frame task on destroyed {GetType().Name}");
        if (mNode is null || !mNode.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a frame task on {GetType().Name} of \"{Name}\": its node is inactive");
        return Context.mTasks.Start(this, routine, null);
    }

    public void StopTask(FrameTask task)
    {
        if (task is null) return;
        task.Stop();
    }

    public void StopAllTasks()
    {
        if (mTasks is null) return;
        while (mTasks.Count > 0) mTasks[^1].Stop();
    }

    internal override void SyncState()
    {
        if (mDestroyed || mNode is null) return;
        var world = Context.mWorld;
        if (world.MomentsSuspended) return;
        bool nodeActive = mNode.ActiveInHierarchy;
        if (nodeActive && !mAwoken)
        {
            mAwoken = true;
            World.Guard(this, static b => b.Awake());
            if (mDestroyed || mNode is null) return;
            nodeActive = mNode.ActiveInHierarchy;
        }
        bool shouldRun = mEnabled && nodeActive;
        if (shouldRun && !mEnableCalled)
        {
            mEnableCalled = true;
            if (AffectsDrawing) Context.mDraw.WalkNeeded();
            world.Register(this);
            World.Guard(this, static b => b.OnEnable());
        }
        else if (!shouldRun && mEnableCalled)
        {
            mEnableCalled = false;
            if (AffectsDrawing) Context.mDraw.WalkNeeded();
            world.Unregister(this);
            World.Guard(this, static b => b.OnDisable());
        }
        // Tasks end with their node's activity, not with the enabled flag.
        if (!nodeActive) StopAllTasks();
    }

    internal override void RunTeardown()
    {
        StopAllTasks();
        if (mEnableCalled)
        {
            mEnableCalled = false;
            if (AffectsDrawing) Context.mDraw.WalkNeeded();
            Context.mWorld.Unregister(this);
            World.Guard(this, static b => b.OnDisable());
        }
        if (mAwoken) World.Guard(this, static b => b.OnDestroy());
    }
}
