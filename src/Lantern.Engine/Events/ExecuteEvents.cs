namespace Lantern.Engine.Events;

/// <summary>
/// Delivery of events to handlers. <see cref="Execute{T}"/> calls the handlers of one node only;
/// <see cref="ExecuteHierarchy{T}"/> goes up from a node to the first one that has a handler. A
/// handler is a component implementing the handler interface that is enabled on an active node.
/// A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(Pointer(d));
    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(Pointer(d));
    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(Pointer(d));
    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(Pointer(d));
    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(Pointer(d));
    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(Pointer(d));
    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(Pointer(d));
    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(Pointer(d));
    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);
    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException($"a pointer event needs a PointerEventData, not {d?.GetType().Name ?? "null"}");

    /// <summary>
    /// Calls <paramref name="functor"/> on every handler of type T on <paramref name="target"/> itself
    /// (not its parents). True when at least one handler ran.
    /// </summary>
    public static bool Execute<T>(Node target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (functor is null) throw new ArgumentNullException(nameof(functor));
        if (target == null || !target.ActiveInHierarchy) return false;
        var events = target.mContext.mEvents;
        if (events.mHandlerDepth == events.mHandlerLists.Count) events.mHandlerLists.Add(new List<Component>(4));
        var list = events.mHandlerLists[events.mHandlerDepth++];
        try
        {
            Collect<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                // an earlier handler may have switched a later one off
                if (!IsLive(list[i])) continue;
                try { functor((T)(object)list[i], eventData); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            events.mHandlerDepth--;
        }
    }

    /// <summary>Delivers the event to the nearest node from <paramref name="root"/> upwards that handles it; returns that node, or null.</summary>
    public static Node ExecuteHierarchy<T>(Node root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root == null ? null : root.Transform; t is not null; t = t.Parent)
        {
            var node = t.Node;
            if (Execute(node, eventData, functor)) return node;
        }
        return null;
    }

    /// <summary>The nearest node from <paramref name="root"/> upwards that has a handler of type T, or null.</summary>
    public static Node GetEventHandler<T>(Node root) where T : class, IEventSystemHandler
    {
        for (var t = root == null ? null : root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.Node)) return t.Node;
        return null;
    }

    /// <summary>True when the node itself has a live handler of type T.</summary>
    public static bool CanHandleEvent<T>(Node node) where T : class, IEventSystemHandler
    {
        if (node == null || !node.ActiveInHierarchy) return false;
        int n = node.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is T && IsLive(c)) return true;
        }
        return false;
    }

    static void Collect<T>(Node node, List<Component> list) where T : class
    {
        int n = node.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            var c = node.GetComponentAt(i);
            if (c is T && IsLive(c)) list.Add(c);
        }
    }

    static bool IsLive(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);
}
