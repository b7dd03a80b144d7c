/*
 * Supplies the base for tests that drive the engine with a simulated pointer and keyboard.
 * EventFixture builds canvases and boxes at known coordinates and holds the scripted input. The
 * handler components react to events mainly by writing "node:event" entries to HandlerLog, which
 * tests read through Log after stepping frames. Some handlers also keep values from an event for
 * closer checks.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Events;

/// <summary>A fresh engine with scripted input and an event log that the handler components below write to.</summary>
public abstract class EventFixture : UiFixture
{
    protected readonly ScriptedInput input;
    protected static List<string> Log => HandlerLog.Entries;

    protected EventFixture()
    {
        // Creating a ScriptedInput is enough to make it the engine's input source. The base
        // constructor has already run, so the input joins the engine state set up there.
        input = new ScriptedInput();
        Log.Clear();
    }

    public override void Dispose()
    {
        // The source is taken away before the base class does its own cleanup.
        Input.UseSource(null);
        base.Dispose();
    }

    /// <summary>A root canvas that receives pointer input.</summary>
    protected static Canvas RaycastCanvas(string name = "Canvas", int order = 0)
    {
        var c = RootCanvas(name, order);
        c.Node.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rect whose lower-left corner sits at (x, y) of its parent's rect, in units.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Node.CreateUI(name, parent).RectTransform;
        // With both anchors and the pivot at zero, the anchored position is the box's own
        // lower-left corner measured from the parent's: x 300 and w 100 cover 300 to 400.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A box with an image, so raycasts hit it.</summary>
    protected static Image Target(string name, Transform parent, float x, float y, float w, float h) =>
        Box(name, parent, x, y, w, h).Node.AddComponent<Image>();

    protected static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.node.Name).ToArray();

    protected static List<RaycastResult> HitsAt(float x, float y)
    {
        var list = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new Vector2(x, y), list);
        return list;
    }
}

/// <summary>
/// Prefixes entries with the node's name, so one shared log tells handlers on different nodes
/// apart, as in "Panel:down".
/// </summary>
public abstract class LoggingHandler : Behaviour
{
    protected void Add(string what) => HandlerLog.Entries.Add(Name + ":" + what);
}

/// <summary>What the handlers of the current engine context saw, as "node:event" in order.</summary>
public static class HandlerLog
{
    sealed class State
    {
        public readonly List<string> entries = new();
    }

    /// <summary>
    /// The list is a slot of the context, made on first use, so other contexts write to lists of
    /// their own and a new context begins with an empty one.
    /// </summary>
    public static List<string> Entries => EngineContext.Current.Get<State>().entries;
}

public sealed class ClickHandler : LoggingHandler, IPointerClickHandler
{
    public int lastClickCount;
    public void OnPointerClick(PointerEventData e) { lastClickCount = e.clickCount; Add("click"); }
}

public sealed class DownUpHandler : LoggingHandler, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
}

public sealed class DragHandler : LoggingHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<Vector2> deltas = new();
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init");
    /// <summary>
    /// The begin event's delta is stored too, so deltas[0] belongs to it and not to the first drag
    /// event.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { deltas.Add(e.delta); Add("begin"); }
    public void OnDrag(PointerEventData e) { deltas.Add(e.delta); Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Add("end");
}

public sealed class DropHandler : LoggingHandler, IDropHandler
{
    public Node dropped;
    public void OnDrop(PointerEventData e) { dropped = e.pointerDrag; Add("drop"); }
}

public sealed class HoverHandler : LoggingHandler, IPointerEnterHandler, IPointerExitHandler
{
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
}

public sealed class WheelHandler : LoggingHandler, IScrollHandler
{
    public Vector2 last;
    public void OnScroll(PointerEventData e) { last = e.scrollDelta; Add("scroll"); }
}

public sealed class SelectHandler : LoggingHandler, IPointerDownHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    public int updates;
    /// <summary>
    /// Pressing selects the component's own node; that call is what leads to OnSelect.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => EventSystem.current.SetSelected(Node, e);
    public void OnSelect(BaseEventData e) => Add("select");
    public void OnDeselect(BaseEventData e) => Add("deselect");
    /// <summary>
    /// Counted instead of logged, since this arrives every frame and building log strings would
    /// allocate.
    /// </summary>
    public void OnUpdateSelected(BaseEventData e) => updates++;
}
