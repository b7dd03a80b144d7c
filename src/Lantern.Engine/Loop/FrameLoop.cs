namespace Lantern.Engine;

/// <summary>
/// The frame loop. One frame: input → fixed steps (as many as the accumulated game time holds) →
/// per-frame moments → frame tasks → after-frame moments → destruction → scene load → render.
/// Programs call <see cref="Run"/>; tests call <see cref="Step"/> with a fixed time step.
/// </summary>
public static class FrameLoop
{
    static IClock mClock = new ManualClock();
    static double mLastFrameSeconds;
    static double mFixedAccumulator;
    static bool mQuit;
    static bool mInFrame;

    /// <summary>Raised first in every frame: input backends poll here.</summary>
    public static event Action InputPhase;

    /// <summary>Raised last in every frame, after destruction: renderers draw here.</summary>
    public static event Action RenderPhase;

    public static IClock Clock => mClock;

    /// <summary>Replaces the real-time source (before the first frame).</summary>
    public static void UseClock(IClock clock)
    {
        mClock = clock ?? throw new ArgumentNullException(nameof(clock));
        mLastFrameSeconds = clock.Seconds;
    }

    public static bool IsInFrame => mInFrame;

    /// <summary>Runs one frame whose real duration is <paramref name="realSeconds"/>. A manual clock moves by it.</summary>
    public static void Step(float realSeconds = 1f / 60f)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) throw new ArgumentOutOfRangeException(nameof(realSeconds));
        if (mClock is ManualClock manual) manual.Advance(realSeconds);
        mLastFrameSeconds = mClock.Seconds;
        RunFrame(realSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realSeconds"/> each.</summary>
    public static void StepFrames(int frames, float realSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(realSeconds);
    }

    /// <summary>Runs frames of <paramref name="realSeconds"/> until <paramref name="seconds"/> of real time passed.</summary>
    public static void StepSeconds(float seconds, float realSeconds = 1f / 60f)
    {
        int frames = (int)System.Math.Ceiling(seconds / realSeconds - 1e-6);
        StepFrames(frames, realSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 100000, float realSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(realSeconds);
        }
        return condition();
    }

    /// <summary>Asks <see cref="Run"/> to return after the current frame.</summary>
    public static void Quit() => mQuit = true;

    /// <summary>
    /// Runs frames in real time, paced at <see cref="Application.TargetFrameRate"/>, until
    /// <see cref="Quit"/> is called or <paramref name="maxFrames"/> frames ran (0: no limit).
    /// </summary>
    public static void Run(int maxFrames = 0)
    {
        if (mClock is ManualClock) UseClock(new StopwatchClock());
        mQuit = false;
        int frames = 0;
        mLastFrameSeconds = mClock.Seconds;
        while (!mQuit && (maxFrames <= 0 || frames < maxFrames))
        {
            int rate = Application.TargetFrameRate;
            if (rate > 0) WaitUntil(mLastFrameSeconds + 1.0 / rate);
            double now = mClock.Seconds;
            float real = (float)(now - mLastFrameSeconds);
            mLastFrameSeconds = now;
            RunFrame(real);
            frames++;
        }
    }

    static void WaitUntil(double seconds)
    {
        while (true)
        {
            double left = seconds - mClock.Seconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.SpinWait(64);
        }
    }

    static void RunFrame(float realSeconds)
    {
        if (mInFrame) throw new InvalidOperationException("a frame cannot be stepped from inside a frame");
        mInFrame = true;
        try
        {
            Time.mFrameCount++;
            Time.mUnscaledDeltaTime = realSeconds;
            Time.mUnscaledTime += realSeconds;
            float delta = System.Math.Min(realSeconds, Time.mMaximumDeltaTime) * Time.mTimeScale;
            Time.mDeltaTime = delta;
            Time.mTime += delta;

            InputPhase?.Invoke();

            World.RunPendingStarts();
            FixedSteps(delta);

            World.RunPendingStarts();
            World.mLists[World.UPDATE].Walk(World.UPDATE);
            Tweens.Update(delta, realSeconds);

            FrameTasks.Resume();

            World.mLists[World.LATE].Walk(World.LATE);

            World.FlushDestroyQueue();
            SceneManager.RunPendingLoad();

            RenderPhase?.Invoke();
        }
        finally
        {
            mInFrame = false;
        }
    }

    static void FixedSteps(float delta)
    {
        mFixedAccumulator += delta;
        float step = Time.mFixedDeltaTime;
        int max = (int)System.Math.Ceiling(Time.mMaximumDeltaTime / step) + 1;
        var list = World.mLists[World.FIXED];
        for (int steps = 0; mFixedAccumulator >= step - 1e-7; steps++)
        {
            // After a stall the game catches up a bounded number of steps, then drops the rest.
            if (steps == max) { mFixedAccumulator = 0; break; }
            mFixedAccumulator -= step;
            Time.mFixedTime += step;
            Time.mInFixedStep = true;
            try { list.Walk(World.FIXED); }
            finally { Time.mInFixedStep = false; }
        }
    }

    internal static void Reset()
    {
        mClock = new ManualClock();
        mLastFrameSeconds = 0;
        mFixedAccumulator = 0;
        mQuit = false;
        mInFrame = false;
        InputPhase = null;
        RenderPhase = null;
    }
}
