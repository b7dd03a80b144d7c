/*
 * Advances one engine context frame by frame. Run loops on a clock until Quit or a frame limit,
 * Step makes a single frame of a given length, and both end in RunFrame, which updates the shared
 * TimeState and then calls the phases in a fixed order from input to render. mLastFrameSeconds
 * carries the clock reading between frames, and mFixedAccumulator the game time that fixed steps
 * have not used yet.
 */
namespace Lantern.Engine;

/// <summary>The frame loop of one engine context; <see cref="FrameLoop"/> drives the current one.</summary>
internal sealed class LoopState
{
    readonly EngineContext mContext;
    readonly TimeState mTime;
    internal IClock mClock = new ManualClock();
    double mLastFrameSeconds;
    double mFixedAccumulator;
    bool mQuit;
    internal bool mInFrame;
    internal Action mInputPhase;
    internal Action mRenderPhase;

    internal LoopState(EngineContext context)
    {
        mContext = context;
        mTime = context.mTime;
    }

    internal void UseClock(IClock clock)
    {
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
        mLastFrameSeconds = clock.Seconds;
    }

    internal void Step(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) throw new ArgumentOutOfRangeException(nameof(realSeconds));
        // Only a manual clock is moved here; with any other clock the frame still lasts
        // realSeconds, whatever that clock reads.
        if (mClock is ManualClock manual) manual.Advance(realSeconds);
        mLastFrameSeconds = mClock.Seconds;
        RunFrame(realSeconds);
    }

    internal void Quit() => mQuit = true;

    internal void Run(int maxFrames)
    {
        // A manual clock does not move by itself, so with a target frame rate WaitUntil would
        // never return.
        if (mClock is ManualClock) UseClock(new StopwatchClock());
        // A Quit made before Run is forgotten; only one made during the loop ends it, after the
        // current frame.
        mQuit = false;
        int frames = 0;
        mLastFrameSeconds = mClock.Seconds;
        while (!mQuit && (maxFrames <= 0 || frames < maxFrames))
        {
            int rate = Application.TargetFrameRate;
            // Counted from the start of the previous frame, so its work is part of the interval:
            // at 50 frames a second, 15 ms of work leaves a 5 ms wait.
            if (rate > 0) WaitUntil(mLastFrameSeconds + 1.0 / rate);
            double now = mClock.Seconds;
            float real = (float)(now - mLastFrameSeconds);
            mLastFrameSeconds = now;
            RunFrame(real);
            frames++;
        }
    }

    void WaitUntil(double seconds)
    {
        while (true)
        {
            double left = seconds - mClock.Seconds;
            if (left <= 0) return;
            // Sleep can overrun, so it stops 1 ms early (10 ms left sleeps 9) and the rest is
            // spun.
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
        }
    }

    void RunFrame(float realSeconds)
    {
        if (mInFrame) throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        if (mContext.IsDisposed) throw new ObjectDisposedException(nameof(EngineContext), "the engine context of this frame loop was disposed");
        mInFrame = true;
        var outer = EngineContext.BeginFrame(mContext);
        try
        {
            var time = mTime;
            var world = mContext.mWorld;
            time.mFrameCount++;
            time.mUnscaledDeltaTime = realSeconds;
            time.mUnscaledTime += realSeconds;
            // The cap comes before the scale: a 1 s stall with a cap of 1/3 and a scale of 2 gives
            // about 0.67 s.
            float delta = System.Math.Min(realSeconds, time.mMaximumDeltaTime) * time.mTimeScale;
            time.mDeltaTime = delta;
            time.mTime += delta;

            mInputPhase?.Invoke();
            mContext.mNative.Deliver(time.mUnscaledTime, world);

            world.RunPendingStarts();
            FixedSteps(delta);

            // Catches starts that became pending during the fixed steps, before the update walk.
            world.RunPendingStarts();
            world.mLists[World.UPDATE].Walk(World.UPDATE);
            mContext.mTweens.Update(delta, realSeconds);

            mContext.mTasks.Resume();

            world.mLists[World.LATE].Walk(World.LATE);
            mContext.mAudio.Mix(time.mUnscaledTime);

            world.FlushDestroyQueue();
            mContext.mScenes.RunPendingLoad();

            mRenderPhase?.Invoke();
        }
        finally
        {
            // Runs even when a phase throws; otherwise mInFrame would stay set and later frames
            // would be refused.
            EngineContext.EndFrame(outer);
            mInFrame = false;
        }
    }

    void FixedSteps(float delta)
    {
        var time = mTime;
        mFixedAccumulator += delta;
        float step = time.mFixedDeltaTime;
        // With the default cap of 1/3 and step of 0.02 this is 17 + 1 = 18 steps.
        int max = (int)System.Math.Ceiling(time.mMaximumDeltaTime / step) + 1;
        var list = mContext.mWorld.mLists[World.FIXED];
        // The small tolerance keeps a rounding error from delaying a step that is due, so the
        // remainder can fall just below zero.
        for (int steps = 0; mFixedAccumulator >= step - 1e-7; steps++)
        {
            // After a stall the game catches up a bounded number of steps, then drops the rest.
            if (steps == max) { mFixedAccumulator = 0; break; }
            mFixedAccumulator -= step;
            time.mFixedTime += step;
            time.mInFixedStep = true;
            try { list.Walk(World.FIXED); }
            finally { time.mInFixedStep = false; }
        }
    }

    /// <summary>Lets go of the phase handlers (a window, a renderer) so nothing runs for a dropped context.</summary>
    internal void Clear()
    {
        mQuit = true;
        mInputPhase = null;
        mRenderPhase = null;
    }
}
