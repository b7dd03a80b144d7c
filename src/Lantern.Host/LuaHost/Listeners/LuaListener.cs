using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls Lua when its node first becomes active (<see cref="onStart"/>: node, data), is clicked
/// (<see cref="onClick"/>: node, data, pointer event) and is destroyed (<see cref="onDestroy"/>:
/// node, data; then every callback is released).
/// </summary>
public class LuaListener : Behaviour, IPointerClickHandler
{
    public LuaFunctionRef onStart;
    public LuaFunctionRef onDestroy;
    public LuaFunctionRef onClick;
    /// <summary>The script's own value, handed back with every call.</summary>
    public object data;

    public static LuaListener Get(Node node) => Attach<LuaListener>(node, nameof(LuaListener));
    public static LuaListener Get(Transform transform) => Get(NodeOf(transform, nameof(LuaListener)));
    public static LuaListener Get(Component component) => Get(NodeOf(component, nameof(LuaListener)));

    public static LuaListener Get(Node node, object data)
    {
        var l = Get(node);
        l.data = data;
        return l;
    }

    public static LuaListener Get(Transform transform, object data) => Get(NodeOf(transform, nameof(LuaListener)), data);
    public static LuaListener Get(Component component, object data) => Get(NodeOf(component, nameof(LuaListener)), data);

    protected override void Start()
    {
        if (IsSet(onStart)) onStart.Call(Node, data);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsSet(onClick)) onClick.Call(Node, data, eventData);
    }

    protected override void OnDestroy()
    {
        try
        {
            if (IsSet(onDestroy)) onDestroy.Call(Node, data);
        }
        finally
        {
            Release(ref onDestroy);
            Release(ref onStart);
            Release(ref onClick);
            data = null;
        }
    }
}
