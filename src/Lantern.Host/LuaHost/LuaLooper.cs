using Lantern.Engine;
using Lantern.Lua;

namespace Lantern.Host;

/// <summary>
/// Delivers the engine's ticks to the bootstrap's event tables: "UpdateBeat" every frame (scaled
/// and unscaled time step), "LateUpdateBeat" after every frame's updates, "FixedUpdateBeat" on each
/// fixed step. After the frame tick it releases the Lua references the host dropped; after the late
/// tick the host objects Lua dropped. A Lua error in a tick is logged with its traceback and the
/// ticks go on next frame.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    public const string UPDATE_BEAT = "UpdateBeat";
    public const string LATE_UPDATE_BEAT = "LateUpdateBeat";
    public const string FIXED_UPDATE_BEAT = "FixedUpdateBeat";

    public LuaState luaState;
    LuaTable mUpdate, mLateUpdate, mFixedUpdate;

    /// <summary>Looks up the three event tables; when one is missing the looper removes itself and raises.</summary>
    public void Bind(LuaState state)
    {
        luaState = state ?? throw new ArgumentNullException(nameof(state));
        mUpdate = state.GetTable(UPDATE_BEAT);
        mLateUpdate = state.GetTable(LATE_UPDATE_BEAT);
        mFixedUpdate = state.GetTable(FIXED_UPDATE_BEAT);
        string missing = mUpdate is null ? UPDATE_BEAT : mLateUpdate is null ? LATE_UPDATE_BEAT : mFixedUpdate is null ? FIXED_UPDATE_BEAT : null;
        if (missing is not null)
        {
            Release();
            Destroy(this);
            throw new LuaException($"the Lua event table {missing} is missing (scriptkit.lua defines it); the ticks are not started");
        }
    }

    bool Ready => mUpdate is not null && luaState is { IsOpen: true };

    protected override void Update()
    {
        if (!Ready) return;
        try { mUpdate.Call(Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (LuaException e) { EngineLog.Error(e.Message); }
        luaState.ReleasePendingRefs();
    }

    protected override void LateUpdate()
    {
        if (!Ready) return;
        try { mLateUpdate.Call(); }
        catch (LuaException e) { EngineLog.Error(e.Message); }
        luaState.ReleasePendingObjects();
    }

    protected override void FixedUpdate()
    {
        if (!Ready) return;
        try { mFixedUpdate.Call(Time.FixedDeltaTime); }
        catch (LuaException e) { EngineLog.Error(e.Message); }
    }

    /// <summary>Stops the ticks and lets go of the event tables.</summary>
    public void Release()
    {
        mUpdate?.Dispose();
        mLateUpdate?.Dispose();
        mFixedUpdate?.Dispose();
        mUpdate = mLateUpdate = mFixedUpdate = null;
    }

    protected override void OnDestroy() => Release();
}
