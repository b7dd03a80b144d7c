using System.Numerics;
using Lantern.Engine.UI;

namespace Lantern.Engine.Events;

/// <summary>
/// The record of one pointer: where it is and was pressed, what it is over, what took the press
/// and the drag. The event system keeps one record per pointer and hands the same object to every
/// handler; positions are screen pixels, origin bottom-left. The cameras are null for the
/// screen-space canvases (every canvas of this engine), which the screen conversions take as "the
/// screen itself".
/// </summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
        eligibleForClick = false;
        pointerId = -1;
        position = Vector2.Zero;
        delta = Vector2.Zero;
        pressPosition = Vector2.Zero;
        clickTime = 0f;
        clickCount = 0;
        scrollDelta = Vector2.Zero;
        useDragThreshold = true;
        dragging = false;
        button = InputButton.Left;
    }

    /// <summary>The node the pointer is over (the handler of the enter event).</summary>
    public Node pointerEnter;

    /// <summary>The node that took the press (its down handler ran), or null.</summary>
    public Node pointerPress;

    /// <summary>The node that took the press before the current one.</summary>
    public Node lastPress;

    /// <summary>The node hit by the press, whether or not it handles it.</summary>
    public Node rawPointerPress;

    /// <summary>The node that handles the drag of this press, or null.</summary>
    public Node pointerDrag;

    /// <summary>The node that received the last click.</summary>
    public Node pointerClick;

    /// <summary>The front hit under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast;

    /// <summary>The front hit under the pointer when it was pressed.</summary>
    public RaycastResult pointerPressRaycast;

    /// <summary>The nodes the pointer is inside, deepest first.</summary>
    public readonly List<Node> hovered = new();

    /// <summary>True from the press until a drag or the release takes the click away.</summary>
    public bool eligibleForClick;

    public int pointerId;

    /// <summary>The pointer's current screen position.</summary>
    public Vector2 position;

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 delta;

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;

    /// <summary>Real time of the last press, in seconds.</summary>
    public float clickTime;

    /// <summary>Presses on the same node in quick succession (1 for a single click, 2 for a double).</summary>
    public int clickCount;

    /// <summary>Wheel movement this frame, in notches.</summary>
    public Vector2 scrollDelta;

    /// <summary>False lets a drag start with the first movement (sliders switch the threshold off).</summary>
    public bool useDragThreshold;

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool dragging;

    public InputButton button;

    /// <summary>The hit node of the current raycast.</summary>
    public Node hitNode => pointerCurrentRaycast.node;

    /// <summary>The camera of the canvas the pointer is over (null for screen-space canvases).</summary>
    public Camera enterEventCamera => pointerCurrentRaycast.camera;

    /// <summary>The camera of the canvas the press went to (null for screen-space canvases).</summary>
    public Camera pressEventCamera => pointerPressRaycast.camera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pressPosition}, enter {Describe(pointerEnter)}, press node {Describe(pointerPress)}, drag {Describe(pointerDrag)}, clicks {clickCount}, dragging {dragging}";

    static string Describe(Node n) => n == null ? "none" : n.Name;
}

/// <summary>Which pointer button an event is about.</summary>
public enum InputButton { Left = 0, Right = 1, Middle = 2 }
