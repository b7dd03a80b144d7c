using Lantern.Engine;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls <see cref="onFinish"/> with <see cref="data"/> once <see cref="delayTime"/> seconds of real
/// time have passed while it is enabled, then disables itself. The delay counts in unscaled time, so
/// a paused game (time scale 0) still gets its call.
/// </summary>
public class UIDelayCall : Behaviour
{
    public LuaFunctionRef onFinish;
    /// <summary>Seconds left; not reset after firing, so <see cref="Call"/> alone fires again on the next frame.</summary>
    public float delayTime;
    /// <summary>The script's own value, handed to <see cref="onFinish"/>.</summary>
    public object data;

    public static UIDelayCall Get(Node node) => Attach<UIDelayCall>(node, nameof(UIDelayCall));
    public static UIDelayCall Get(Transform transform) => Get(NodeOf(transform, nameof(UIDelayCall)));
    public static UIDelayCall Get(Component component) => Get(NodeOf(component, nameof(UIDelayCall)));

    /// <summary>Starts or resumes the countdown.</summary>
    public void Call() => Enabled = true;

    protected override void Update()
    {
        delayTime -= Time.UnscaledDeltaTime;
        if (delayTime > 0f) return;
        Enabled = false;
        if (IsSet(onFinish)) onFinish.Call(data);
    }

    protected override void OnDestroy()
    {
        Release(ref onFinish);
        data = null;
    }
}
