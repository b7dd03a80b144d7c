namespace Lantern.Engine;

/// <summary>
/// Something that changes over time: a <see cref="Tweener{T}"/> (one value) or a <see cref="Sequence"/>.
/// A tween waits its delay, captures its start value, then runs its loops in game time (or real time
/// with <see cref="SetUpdate"/>). It is advanced by the frame loop right after the per-frame moments,
/// starting the frame after it was created. A tween whose target has been destroyed ends quietly.
/// </summary>
public abstract class Tween
{
    internal float mDelay;
    internal float mDuration;
    internal int mLoops = 1;
    internal LoopType mLoopType;
    internal Ease mEase = Ease.Unset;
    internal bool mUnscaled;
    internal bool mAutoKill = true;
    internal object mTarget;
    internal Sequence mParent;
    internal float mTime;          // since creation, delay included
    internal TweenList mList;      // the engine's list that drives it
    internal int mCreatedFrame;
    internal bool mStarted, mComplete, mKilled, mPaused;
    int mCompletedLoops;

    public Action onStart, onUpdate, onStepComplete, onComplete, onKill;

    public object Target => mTarget;
    public bool IsActive => !mKilled;
    public bool IsPlaying => !mKilled && !mPaused && !mComplete;
    public bool IsComplete => mComplete;
    public float Delay => mDelay;
    public int Loops => mLoops;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => mDuration;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float FullDuration => mLoops < 0 ? float.PositiveInfinity : mDelay + mDuration * mLoops;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => System.Math.Max(0f, mTime - mDelay);

    public Tween SetDelay(float seconds)
    {
        if (seconds < 0f || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a delay cannot be negative");
        mDelay = seconds;
        return this;
    }

    public Tween SetEase(Ease ease) { mEase = ease; return this; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "loops must be positive, or -1 for endless");
        mLoops = loops;
        mLoopType = type;
        return this;
    }

    /// <summary>The object the tween works on: <see cref="Tweens.Kill"/> finds it by it, and it ends when the target is destroyed.</summary>
    public Tween SetTarget(object target) { mTarget = target; return this; }

    /// <summary>True: the tween runs in real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { mUnscaled = unscaled; return this; }

    /// <summary>False keeps a finished tween alive so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill) { mAutoKill = autoKill; return this; }

    public Tween OnStart(Action action) { onStart = action; return this; }
    public Tween OnUpdate(Action action) { onUpdate = action; return this; }
    public Tween OnStepComplete(Action action) { onStepComplete = action; return this; }
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    public Tween OnKill(Action action) { onKill = action; return this; }

    public void Pause() => mPaused = true;
    public void Play() => mPaused = false;

    /// <summary>Back to the beginning (delay included) and playing.</summary>
    public void Restart()
    {
        if (mKilled) return;
        mTime = 0f;
        mStarted = false;
        mComplete = false;
        mCompletedLoops = 0;
        mPaused = false;
    }

    /// <summary>Back to the beginning like <see cref="Restart"/>, but from the start value it took the first time.</summary>
    internal void Replay()
    {
        if (mKilled) return;
        if (!mStarted) { Restart(); return; }
        Apply(0, 0f);
        mTime = 0f;
        mComplete = false;
        mCompletedLoops = 0;
        mPaused = false;
    }

    /// <summary>Jumps to the end: the end value is set and the completion callback runs.</summary>
    public void Complete()
    {
        if (mKilled || mComplete || mLoops < 0) return;
        Goto(FullDuration);
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (mKilled) return;
        if (complete) Complete();
        if (mKilled) return;
        mKilled = true;
        Invoke(onKill);
    }

    /// <summary>Ends without callbacks (its target is gone).</summary>
    internal void KillQuietly() => mKilled = true;

    internal bool TargetDestroyed => mTarget is EngineObject o && o == null;

    internal void Advance(float scaled, float unscaled, int frame)
    {
        if (mKilled || mPaused || mComplete) return;
        if (TargetDestroyed) { KillQuietly(); return; }
        // A tween made earlier in this frame starts counting with the next one.
        if (mCreatedFrame == frame) return;
        Goto(mTime + (mUnscaled ? unscaled : scaled));
    }

    /// <summary>Shows the tween as it is <paramref name="time"/> seconds after creation (delay included).</summary>
    internal void Goto(float time)
    {
        mTime = time;
        if (time < mDelay) return;
        float t = time - mDelay;
        if (!mStarted)
        {
            mStarted = true;
            Startup();
            Invoke(onStart);
            if (mKilled) return;
        }
        bool ended = mLoops >= 0 && t >= mDuration * mLoops - 1e-6f;
        int loop;
        float fraction;
        if (ended || mDuration <= 0f)
        {
            loop = System.Math.Max(mLoops, 1) - 1;
            fraction = 1f;
            ended = mLoops >= 0;
        }
        else
        {
            loop = (int)(t / mDuration);
            fraction = (t - loop * mDuration) / mDuration;
        }
        while (mCompletedLoops < loop)
        {
            mCompletedLoops++;
            Invoke(onStepComplete);
            if (mKilled) return;
        }
        Apply(loop, fraction);
        Invoke(onUpdate);
        if (!ended || mComplete || mKilled) return;
        mComplete = true;
        Invoke(onStepComplete);
        Invoke(onComplete);
        if (mAutoKill && mParent is null && !mKilled)
        {
            mKilled = true;
            Invoke(onKill);
        }
    }

    /// <summary>A sequence starting a new loop plays its children again, keeping their start values.</summary>
    internal void RewindForLoop()
    {
        mComplete = false;
        mCompletedLoops = 0;
    }

    /// <summary>Captures start values when the tween first plays.</summary>
    internal abstract void Startup();

    /// <summary>Sets the state of loop <paramref name="loop"/> at <paramref name="fraction"/> (0..1, not eased).</summary>
    internal abstract void Apply(int loop, float fraction);

    /// <summary>The eased progress of a fraction in a loop, honouring back-and-forth loops.</summary>
    internal float Progress(int loop, float fraction)
    {
        if (mLoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        return Easing.Evaluate(mEase, fraction);
    }

    static void Invoke(Action action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
