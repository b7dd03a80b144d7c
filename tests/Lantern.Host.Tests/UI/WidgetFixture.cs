using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Events;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.UI;

/// <summary>
/// A host with scripted input and a root canvas at scale 1 on a 720 × 1280 screen, with builders
/// for a scroll view, an item template and a list on the view's content.
/// </summary>
public abstract class WidgetFixture : HostSandbox
{
    protected const float DT = 1f / 60f;
    protected readonly ScriptedInput Pointer;
    protected readonly Canvas Canvas;
    /// <summary>What the list's callbacks saw, as "create slot" and "slot:index".</summary>
    protected readonly List<string> Seen = new();

    protected WidgetFixture()
    {
        EngineLog.WriteToStandardOutput = false;
        Screen.SetSize(720, 1280);
        Pointer = new ScriptedInput();
        var node = new Node("Canvas", true);
        Canvas = node.AddComponent<Canvas>();
        node.AddComponent<GraphicRaycaster>();
    }

    public override void Dispose()
    {
        Input.UseSource(null);
        base.Dispose();
    }

    /// <summary>A rect whose lower-left corner sits at (x, y) of its parent, in units.</summary>
    protected static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Node.CreateUI(name, parent).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A scroll view of w × h at (x, y) of the canvas (an image, so it takes the pointer) with an empty content.</summary>
    protected T View<T>(float w, float h, float x = 0, float y = 0, Transform parent = null) where T : ScrollView, new()
    {
        var view = Box("View", parent ?? Canvas.Transform, x, y, w, h);
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<T>();
        scroll.content = Box("Content", view, 0, 0, w, h);
        return scroll;
    }

    /// <summary>An item template outside the canvas, of w × h, drawn with an image.</summary>
    protected static Node Item(float w = 100, float h = 100)
    {
        var node = Node.CreateUI("Item");
        node.RectTransform.SizeDelta = new Vector2(w, h);
        node.AddComponent<Image>();
        return node;
    }

    /// <summary>A list of type T on the content of a w × h view, its callbacks writing to <see cref="Seen"/>; not started yet.</summary>
    internal T List<T>(float w, float h, Action<T> setUp = null) where T : UILayout, new()
    {
        var scroll = View<ScrollView>(w, h);
        var list = scroll.content.Node.AddComponent<T>();
        setUp?.Invoke(list);
        list.onCreate = node => Seen.Add("create " + SlotOf(list, node));
        list.onUpdate = (node, index) => Seen.Add(SlotOf(list, node) + ":" + index);
        return list;
    }

    protected static int SlotOf(UILayout list, Node node)
    {
        for (int i = 0; i < list.Children.Count; i++) if (list.Children[i].Node == node) return i;
        return list.Children.Count; // being created: the next slot
    }

    protected static ScrollView ScrollOf(UILayout list) => list.Node.GetComponentInParent<ScrollView>();

    /// <summary>Moves the content to <paramref name="y"/> along the axis (0 = x, 1 = y) and lets the scroll view report it.</summary>
    protected static void ScrollTo(UILayout list, int axis, float v)
    {
        var rt = list.Node.RectTransform;
        var p = rt.AnchoredPosition;
        if (axis == 0) p.X = v; else p.Y = v;
        rt.AnchoredPosition = p;
        var scroll = ScrollOf(list);
        scroll.StopMovement();
        // a content past its ends would be pulled back by the elastic return: hold it still
        scroll.movementType = ScrollView.MovementType.Unrestricted;
        FrameLoop.Step(DT);
    }

    protected static PointerEventData Swipe(float fromX, float toX, float fromY = 0, float toY = 0) =>
        new(EventSystem.current) { pressPosition = new Vector2(fromX, fromY), position = new Vector2(toX, toY) };
}
