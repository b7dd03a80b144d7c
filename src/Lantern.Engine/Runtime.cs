namespace Lantern.Engine;

/// <summary>Whole-engine operations.</summary>
public static class Runtime
{
    /// <summary>
    /// Disposes the current engine context and makes a fresh one current in its place: no nodes,
    /// tasks, tweens or scenes (no moments run for what is dropped), time at zero with a manual
    /// clock, and every setting, cache and service back to what a fresh program starts with. A
    /// fresh engine for the next test or tool run.
    /// </summary>
    public static void Reset()
    {
        EngineContext.Renew();
    }
}
