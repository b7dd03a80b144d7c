using System.Numerics;

namespace Lantern.Engine.Events;

/// <summary>
/// The UI event system. Every frame, right after input is polled, it turns the primary pointer
/// into events: raycast (<see cref="RaycastAll"/>), enter and exit, down, up, click, the drag
/// events (a drag begins once the pointer moved <see cref="pixelDragThreshold"/> pixels from the
/// press), drop and wheel scroll, each delivered to the handlers of the hit node or its nearest
/// ancestor that has one. It also keeps the selected node, which receives an update event every
/// frame. A frame in which nothing happens costs no raycast and allocates nothing.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Seconds within which a second press on the same node counts as a double click.</summary>
    public const float DOUBLE_CLICK_TIME = 0.3f;

    /// <summary>The event system of the current engine context.</summary>
    public static EventSystem current => EngineContext.Current.mEvents;

    readonly EngineContext mContext;
    readonly PointerEventData mPointer;
    readonly BaseEventData mBase;
    readonly List<RaycastResult> mResults = new(16);
    Node mSelected;
    bool mSelecting;
    bool mPointerSeen;
    internal readonly GraphicRaycast mRaycast;
    // Handlers may deliver further events (a nested scroll view forwards its drag), so each depth of
    // delivery has its own list of handlers.
    internal readonly List<List<Component>> mHandlerLists = new();
    internal int mHandlerDepth;

    /// <summary>Screen pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    internal EventSystem(EngineContext context)
    {
        mContext = context;
        mPointer = new PointerEventData(this);
        mBase = new BaseEventData(this);
        mRaycast = new GraphicRaycast(context);
    }

    /// <summary>The record of the primary pointer (the same object every event).</summary>
    public PointerEventData pointerEventData => mPointer;

    /// <summary>The selected node (a text field being edited, the last pressed control), or null.</summary>
    public Node currentSelected => mSelected == null ? null : mSelected;

    /// <summary>True while selection handlers run (selecting again from inside them is refused).</summary>
    public bool alreadySelecting => mSelecting;

    /// <summary>True while the pointer is over a node that some raycast target belongs to.</summary>
    public bool IsPointerOverNode() => mPointer.pointerEnter != null;

    /// <summary>
    /// Makes <paramref name="selected"/> the selected node (null: none): the old one gets its
    /// deselect event, the new one its select event.
    /// </summary>
    public void SetSelected(Node selected, BaseEventData eventData = null)
    {
        if (mSelecting) throw new InvalidOperationException($"SetSelected({Name(selected)}) was called while the selection was changing");
        eventData ??= mBase;
        if (selected == currentSelected) return;
        mSelecting = true;
        try
        {
            var old = currentSelected;
            mSelected = null;
            if (old != null) ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
            mSelected = selected;
            if (selected != null) ExecuteEvents.Execute(selected, eventData, ExecuteEvents.selectHandler);
        }
        finally { mSelecting = false; }
    }

    /// <summary>Every raycast target under <paramref name="eventData"/>'s position, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData is null) throw new ArgumentNullException(nameof(eventData));
        if (raycastResults is null) throw new ArgumentNullException(nameof(raycastResults));
        mRaycast.RaycastAll(eventData.position, raycastResults);
    }

    /// <summary>Every raycast target under a screen point, front first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> raycastResults)
    {
        if (raycastResults is null) throw new ArgumentNullException(nameof(raycastResults));
        mRaycast.RaycastAll(screenPoint, raycastResults);
    }

    internal void Reset()
    {
        mSelected = null;
        mSelecting = false;
        mPointerSeen = false;
        mResults.Clear();
        var p = mPointer;
        p.Reset();
        p.pointerEnter = p.pointerPress = p.lastPress = p.rawPointerPress = p.pointerDrag = p.pointerClick = null;
        p.pointerCurrentRaycast = default;
        p.pointerPressRaycast = default;
        p.hovered.Clear();
        p.eligibleForClick = false;
        p.position = p.delta = p.pressPosition = p.scrollDelta = Vector2.Zero;
        p.clickTime = 0f;
        p.clickCount = 0;
        p.useDragThreshold = true;
        p.dragging = false;
        pixelDragThreshold = 10;
        foreach (var l in mHandlerLists) l.Clear();
        mHandlerDepth = 0;
    }

    /// <summary>One frame of event processing (called by <see cref="Input"/> after it polled).</summary>
    internal void Process()
    {
        var selected = currentSelected;
        if (selected != null) ExecuteEvents.Execute(selected, mBase, ExecuteEvents.updateSelectedHandler);
        var input = mContext.mInput.mFrame;
        if (!input.mPointerKnown) return;

        var p = mPointer;
        var pos = input.mPointer;
        bool pressed = input.ButtonPressed(0), released = input.ButtonReleased(0), held = input.ButtonDown(0);
        p.delta = mPointerSeen ? pos - p.position : Vector2.Zero;
        p.position = pos;
        p.scrollDelta = input.mScroll;
        p.button = InputButton.Left;
        bool first = !mPointerSeen;
        mPointerSeen = true;
        p.Reset();

        bool moved = p.delta != Vector2.Zero, scrolled = p.scrollDelta != Vector2.Zero;
        if (!pressed && !released && !moved && !scrolled && !first) return;

        mRaycast.RaycastAll(pos, mResults);
        p.pointerCurrentRaycast = mResults.Count > 0 ? mResults[0] : default;
        mResults.Clear();
        var over = p.pointerCurrentRaycast.node;

        if (pressed) Press(p, over);
        if (released) Release(p, over);
        else if (over != p.pointerEnter) EnterAndExit(p, over);
        if (held && !released) Drag(p);
        if (scrolled) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
    }

    void Press(PointerEventData p, Node over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // a press elsewhere takes the selection away
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != currentSelected) SetSelected(null, p);

        var pressedNode = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        if (pressedNode == null) pressedNode = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = (float)mContext.mTime.mUnscaledTime;
        if (pressedNode != null && pressedNode == p.lastPress && now - p.clickTime < DOUBLE_CLICK_TIME) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;

        p.pointerPress = pressedNode;
        p.rawPointerPress = over;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData p, Node over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == clickHandler && p.eligibleForClick)
        {
            p.pointerClick = clickHandler;
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        }
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        p.eligibleForClick = false;
        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;

        if (over != p.pointerEnter)
        {
            EnterAndExit(p, null);
            EnterAndExit(p, over);
        }
    }

    void Drag(PointerEventData p)
    {
        if (!p.IsPointerMoving() || p.pointerDrag == null) return;
        if (!p.dragging && ShouldStartDrag(p))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        // the drag takes the press away from a different node: it gets its up event now and no click
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    bool ShouldStartDrag(PointerEventData p)
    {
        if (!p.useDragThreshold) return true;
        float t = pixelDragThreshold;
        return (p.pressPosition - p.position).LengthSquared() >= t * t;
    }

    /// <summary>Exit events up from the old node and enter events up from the new one, stopping at their common ancestor.</summary>
    static void EnterAndExit(PointerEventData p, Node target)
    {
        if (target == null || p.pointerEnter == null)
        {
            for (int i = 0; i < p.hovered.Count; i++) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            if (target == null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (p.pointerEnter == target) return;
        var common = CommonRoot(p.pointerEnter, target);
        if (p.pointerEnter != null)
        {
            for (var t = p.pointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common != null && t == common.Transform) break;
                ExecuteEvents.Execute(t.Node, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.Node);
            }
        }
        p.pointerEnter = target;
        for (var t = target.Transform; t is not null && t.Node != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.Node, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.Node);
        }
    }

    static Node CommonRoot(Node a, Node b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x is not null; x = x.Parent)
            for (var y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.Node;
        return null;
    }

    static string Name(Node n) => n == null ? "null" : n.Name;
}
