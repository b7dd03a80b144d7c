/*
 * Forwards a node's 2D trigger events to Lua functions that a script stores in the public fields
 * after obtaining the listener through Get. Each event method tests its own field when it runs, so
 * callbacks may be set or replaced at any time, and OnDestroy ends their life.
 */
using Lantern.Engine;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls Lua for the 2D trigger events of its node's colliders: <see cref="onTriggerEnter"/>,
/// <see cref="onTriggerStay"/> (every fixed step) and <see cref="onTriggerExit"/>, each with the
/// other collider and <see cref="data"/>.
/// </summary>
public class TriggerListener : Behaviour, ITrigger2DHandler
{
    /// <summary>
    /// Handles stored in these fields are disposed with the listener, so nothing else should rely
    /// on them afterwards.
    /// </summary>
    public LuaFunctionRef onTriggerEnter;
    public LuaFunctionRef onTriggerExit;
    public LuaFunctionRef onTriggerStay;
    public object data;

    public static TriggerListener Get(Node node) => Attach<TriggerListener>(node, nameof(TriggerListener));
    public static TriggerListener Get(Transform transform) => Get(NodeOf(transform, nameof(TriggerListener)));
    public static TriggerListener Get(Component component) => Get(NodeOf(component, nameof(TriggerListener)));

    /// <summary>
    /// Overwrites the data of a listener already attached, even with null; the overload without
    /// data leaves it alone.
    /// </summary>
    public static TriggerListener Get(Node node, object data)
    {
        var l = Get(node);
        l.data = data;
        return l;
    }

    public static TriggerListener Get(Transform transform, object data) => Get(NodeOf(transform, nameof(TriggerListener)), data);
    public static TriggerListener Get(Component component, object data) => Get(NodeOf(component, nameof(TriggerListener)), data);

    public void OnTriggerEnter2D(Collider2D other)
    {
        // The node is not passed, unlike in LuaListener, so a callback that needs it must get it
        // through data.
        if (IsSet(onTriggerEnter)) onTriggerEnter.Call(other, data);
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (IsSet(onTriggerStay)) onTriggerStay.Call(other, data);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (IsSet(onTriggerExit)) onTriggerExit.Call(other, data);
    }

    protected override void OnDestroy()
    {
        // Release empties the field before disposing the handle, so a later event finds nothing
        // set.
        Release(ref onTriggerEnter);
        Release(ref onTriggerExit);
        Release(ref onTriggerStay);
        data = null;
    }
}
