namespace Lantern.Engine;

/// <summary>Whole-engine operations.</summary>
public static class Runtime
{
    /// <summary>
    /// Drops every node, task, scene and cached resource and restarts time at zero with a manual
    /// clock: a fresh engine for the next test or tool run. No moments run for what is dropped.
    /// </summary>
    public static void Reset()
    {
        FrameTasks.Reset();
        Tweens.Reset();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        FrameLoop.Reset();
        Resources.Reset();
        Input.UseSource(null);
    }
}
