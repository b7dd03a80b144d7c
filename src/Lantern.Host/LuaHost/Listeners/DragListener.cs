using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Engine.UI;
using Lantern.Lua;
using static Lantern.Host.ListenerSupport;

namespace Lantern.Host;

/// <summary>
/// Calls Lua for the drag events of its node: <see cref="onBeginDrag"/>, <see cref="onDrag"/>
/// (node, pointer event, <see cref="pos"/>: the pointer in the local space of the parent rect),
/// <see cref="onEndDrag"/>, and <see cref="onDrop"/> when a drag ends over the node.
/// </summary>
public class DragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public LuaFunctionRef onBeginDrag;
    public LuaFunctionRef onDrag;
    public LuaFunctionRef onEndDrag;
    public LuaFunctionRef onDrop;
    /// <summary>The node's parent rect, found on the first drag move and kept.</summary>
    public RectTransform parent;
    /// <summary>The last drag position in <see cref="parent"/>'s local space.</summary>
    public Vector2 pos;

    public static DragListener Get(Node node) => Attach<DragListener>(node, nameof(DragListener));
    public static DragListener Get(Transform transform) => Get(NodeOf(transform, nameof(DragListener)));
    public static DragListener Get(Component component) => Get(NodeOf(component, nameof(DragListener)));

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (IsSet(onBeginDrag)) onBeginDrag.Call(Node, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsSet(onDrag)) return;
        if (parent == null) parent = Transform.Parent as RectTransform;
        if (parent != null)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, eventData.position, eventData.enterEventCamera, out var local);
            pos = local;
        }
        else
        {
            // no parent rect: the world point under the pointer (screen pixels for the screen-space UI)
            var world = eventData.enterEventCamera == null ? new Vector3(eventData.position, 0) : eventData.enterEventCamera.ScreenToWorldPoint(new Vector3(eventData.position, 0));
            pos = new Vector2(world.X, world.Y);
        }
        onDrag.Call(Node, eventData, pos);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (IsSet(onEndDrag)) onEndDrag.Call(Node, eventData);
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (IsSet(onDrop)) onDrop.Call(Node, eventData);
    }

    protected override void OnDestroy()
    {
        Release(ref onBeginDrag);
        Release(ref onDrag);
        Release(ref onEndDrag);
        Release(ref onDrop);
    }
}
