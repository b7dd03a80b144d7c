namespace Lantern.Engine;

/// <summary>
/// The frame loop. One frame: input → native messages → fixed steps (as many as the accumulated game time holds) →
/// per-frame moments → frame tasks → after-frame moments → destruction → scene load → render.
/// Programs call <see cref="Run"/>; tests call <see cref="Step"/> with a fixed time step. Each call
/// drives the current engine context (<see cref="EngineContext.Current"/>).
/// </summary>
public static class FrameLoop
{
    static LoopState L => EngineContext.Current.mLoop;

    /// <summary>Raised first in every frame: input backends poll here.</summary>
    public static event Action InputPhase
    {
        add => L.mInputPhase += value;
        remove => L.mInputPhase -= value;
    }

    /// <summary>Raised last in every frame, after destruction: renderers draw here.</summary>
    public static event Action RenderPhase
    {
        add => L.mRenderPhase += value;
        remove => L.mRenderPhase -= value;
    }

    public static IClock Clock => L.mClock;

    /// <summary>Replaces the real-time source (before the first frame).</summary>
    public static void UseClock(IClock clock) => L.UseClock(clock);

    public static bool IsInFrame => L.mInFrame;

    /// <summary>Runs one frame whose real duration is <paramref name="realSeconds"/>. A manual clock moves by it.</summary>
    public static void Step(float realSeconds = 1f / 60f) => L.Step(realSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realSeconds"/> each.</summary>
    public static void StepFrames(int frames, float realSeconds = 1f / 60f)
    {
        var loop = L;
        for (int i = 0; i < frames; i++) loop.Step(realSeconds);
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
        var loop = L;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            loop.Step(realSeconds);
        }
        return condition();
    }

    /// <summary>Asks <see cref="Run"/> to return after the current frame.</summary>
    public static void Quit() => L.Quit();

    /// <summary>
    /// Runs frames in real time, paced at <see cref="Application.TargetFrameRate"/>, until
    /// <see cref="Quit"/> is called or <paramref name="maxFrames"/> frames ran (0: no limit).
    /// </summary>
    public static void Run(int maxFrames = 0) => L.Run(maxFrames);
}
