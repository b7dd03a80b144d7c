using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls Lua when the pointer goes down on its node (<see cref="PointerDown"/>: node, position,
/// data; then <see cref="PointerDown2"/>: node, position), every frame while it is held
/// (<see cref="PointerMove"/>: node, the pointer's position now) and when it comes up
/// (<see cref="PointerUp"/>, then <see cref="PointerUp2"/>). Positions are screen pixels.
/// </summary>
public class PointerListener : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public LuaFunctionRef PointerDown;
    public LuaFunctionRef PointerUp;
    public LuaFunctionRef PointerMove;
    public LuaFunctionRef PointerDown2;
    public LuaFunctionRef PointerUp2;
    /// <summary>True from a press on the node until its release.</summary>
    public bool isDown;
    public object data;

    public static PointerListener Get(Node node) => Attach<PointerListener>(node, nameof(PointerListener));
    public static PointerListener Get(Transform transform) => Get(NodeOf(transform, nameof(PointerListener)));
    public static PointerListener Get(Component component) => Get(NodeOf(component, nameof(PointerListener)));

    public static PointerListener Get(Node node, object data)
    {
        var l = Get(node);
        l.data = data;
        return l;
    }

    public static PointerListener Get(Transform transform, object data) => Get(NodeOf(transform, nameof(PointerListener)), data);
    public static PointerListener Get(Component component, object data) => Get(NodeOf(component, nameof(PointerListener)), data);

    public void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        var position = eventData.position;
        if (IsSet(PointerDown)) PointerDown.Call(Node, position, data);
        if (IsSet(PointerDown2)) PointerDown2.Call(Node, position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        var position = eventData.position;
        if (IsSet(PointerUp)) PointerUp.Call(Node, position, data);
        if (IsSet(PointerUp2)) PointerUp2.Call(Node, position);
    }

    protected override void Update()
    {
        if (isDown && IsSet(PointerMove)) PointerMove.Call(Node, Input.MousePosition);
    }

    protected override void OnDestroy()
    {
        Release(ref PointerDown);
        Release(ref PointerUp);
        Release(ref PointerMove);
        Release(ref PointerDown2);
        Release(ref PointerUp2);
    }
}
