/*
 * Checks how pointer input becomes events: which node receives a press, click, drag, drop, hover,
 * wheel or selection event, and in what order. The tests lay out boxes at known coordinates, move
 * and press the scripted pointer, and step a frame after a change, because input is turned into
 * events only as a frame runs. They then compare the shared handler log with the expected entries.
 * Two tests differ: one calls ExecuteEvents directly, the other measures allocations.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Events;

public class PointerEventTests : EventFixture
{
    [Fact]
    public void DownUpAndClickGoToTheNearestHandlerAndAClickNeedsReleaseOnTheSameNode()
    {
        var canvas = RaycastCanvas();
        var panel = Target("Panel", canvas.Transform, 0, 0, 200, 200);
        panel.Node.AddComponent<DownUpHandler>();
        panel.Node.AddComponent<ClickHandler>();
        Target("Label", panel.Transform, 50, 50, 50, 50);
        Target("Other", canvas.Transform, 300, 0, 100, 100).Node.AddComponent<ClickHandler>();

        // (60, 60) lies on the Label, which has no handlers, so the events go up to the Panel.
        input.Click(new Vector2(60, 60));
        Assert.Equal(new[] { "Panel:down", "Panel:up", "Panel:click" }, Log);

        Log.Clear();
        input.MoveTo(60, 60);
        input.Press();
        FrameLoop.Step();
        input.MoveTo(350, 50); // no drag handler: moving only changes what is under the pointer
        FrameLoop.Step();
        input.Release();
        FrameLoop.Step();
        // The release goes to the pressed node although the pointer is over Other, and neither
        // gets a click.
        Assert.Equal(new[] { "Panel:down", "Panel:up" }, Log);

        Log.Clear();
        input.Click(new Vector2(600, 600));
        Assert.Empty(Log);
        Assert.Null(EventSystem.current.pointerEventData.pointerPress);
    }

    [Fact]
    public void ADragBeginsPastTheThresholdTakesThePressAwayAndDropsOnTheNodeUnderThePointer()
    {
        var canvas = RaycastCanvas();
        var list = Box("List", canvas.Transform, 0, 0, 200, 200);
        var dragger = list.Node.AddComponent<DragHandler>();
        var item = Target("Item", list, 0, 0, 100, 100);
        item.Node.AddComponent<DownUpHandler>();
        item.Node.AddComponent<ClickHandler>();
        var slot = Target("Slot", canvas.Transform, 300, 0, 100, 100).Node.AddComponent<DropHandler>();

        input.MoveTo(50, 50);
        input.Press();
        FrameLoop.Step();
        input.MoveTo(55, 50); // 5 px: below the threshold of 10
        FrameLoop.Step();
        // Only the list handles drags; the press on its child readies it at once with the init
        // event, before any movement counts as a drag.
        Assert.Equal(new[] { "Item:down", "List:init" }, Log);
        Assert.False(EventSystem.current.pointerEventData.dragging);

        input.MoveTo(62, 50);
        FrameLoop.Step();
        input.MoveTo(350, 50);
        FrameLoop.Step();
        input.Release();
        FrameLoop.Step();
        // The item is released as soon as the drag begins and gets no click at the end. The frame
        // that begins the drag also sends the first drag event, and the drop comes before the end
        // event.
        Assert.Equal(new[] { "Item:down", "List:init", "List:begin", "Item:up", "List:drag", "List:drag", "Slot:drop", "List:end" }, Log);
        // 62 - 55 = 7, not the 12 px covered since the press.
        Assert.Equal(new Vector2(7, 0), dragger.deltas[0]); // the begin event carries the frame's movement
        Assert.Same(list.Node, slot.dropped);
        var p = EventSystem.current.pointerEventData;
        Assert.Equal(new Vector2(50, 50), p.pressPosition);
        Assert.Equal(new Vector2(350, 50), p.position);
        Assert.False(p.dragging);
        Assert.Null(p.pointerDrag);
    }

    /// <summary>
    /// Execute tries the given node alone, while ExecuteHierarchy climbs to the nearest node with a
    /// handler and returns it, or null if there is none.
    /// </summary>
    [Fact]
    public void ExecuteDeliversToOneNodeOnlyAndSaysWhetherAHandlerRan()
    {
        var canvas = RaycastCanvas();
        var parent = Target("Parent", canvas.Transform, 0, 0, 200, 200);
        var click = parent.Node.AddComponent<ClickHandler>();
        var child = Target("Child", parent.Transform, 0, 0, 50, 50).Node;
        var data = EventSystem.current.pointerEventData;

        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.pointerClickHandler));
        Assert.Empty(Log);
        Assert.Same(parent.Node, ExecuteEvents.GetEventHandler<IPointerClickHandler>(child));
        Assert.Same(parent.Node, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.pointerClickHandler));
        Assert.True(ExecuteEvents.Execute(parent.Node, data, ExecuteEvents.pointerClickHandler));
        Assert.Equal(new[] { "Parent:click", "Parent:click" }, Log);

        // A disabled handler counts as no handler, and a null target gives false instead of an
        // exception.
        click.Enabled = false;
        Assert.False(ExecuteEvents.Execute(parent.Node, data, ExecuteEvents.pointerClickHandler));
        Assert.Null(ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.pointerClickHandler));
        Assert.False(ExecuteEvents.Execute<IPointerClickHandler>(null, data, ExecuteEvents.pointerClickHandler));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOtherHandlersStillRun()
    {
        var canvas = RaycastCanvas();
        var node = Target("Node", canvas.Transform, 0, 0, 100, 100).Node;
        // Sits beside ClickHandler on the same node, so the logged click shows that one handler's
        // failure does not stop the node's other one.
        node.AddComponent<ThrowingClick>();
        node.AddComponent<ClickHandler>();
        var logged = new List<string>();
        EngineLog.MessageLogged += (_, m) => logged.Add(m);
        input.Click(new Vector2(10, 10));
        Assert.Equal(new[] { "Node:click" }, Log);
        Assert.Contains(logged, m => m.Contains("handler failed"));
    }

    sealed class ThrowingClick : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("handler failed");
    }

    /// <summary>
    /// A and B share the Parent, so moving between them sends it nothing: it stays entered until
    /// the pointer leaves its whole area.
    /// </summary>
    [Fact]
    public void EnterAndExitStopAtTheCommonAncestor()
    {
        var canvas = RaycastCanvas();
        var parent = Target("Parent", canvas.Transform, 0, 0, 400, 200);
        parent.Node.AddComponent<HoverHandler>();
        Target("A", parent.Transform, 0, 0, 100, 100).Node.AddComponent<HoverHandler>();
        Target("B", parent.Transform, 200, 0, 100, 100).Node.AddComponent<HoverHandler>();

        input.MoveTo(50, 50);
        FrameLoop.Step();
        Assert.Equal(new[] { "A:enter", "Parent:enter" }, Log);
        Log.Clear();
        input.MoveTo(250, 50);
        FrameLoop.Step();
        Assert.Equal(new[] { "A:exit", "B:enter" }, Log);
        Log.Clear();
        FrameLoop.StepFrames(3); // standing still sends nothing
        Assert.Empty(Log);
        input.MoveTo(600, 600);
        FrameLoop.Step();
        // Nothing lies under (600, 600), so both remaining nodes are left; the parent's exit comes
        // first here.
        Assert.Equal(new[] { "Parent:exit", "B:exit" }, Log);
        Assert.False(EventSystem.current.IsPointerOverNode());
    }

    [Fact]
    public void TheWheelScrollsTheNearestScrollHandlerAndQuickSecondPressesCountAsDoubleClicks()
    {
        var canvas = RaycastCanvas();
        var panel = Target("Panel", canvas.Transform, 0, 0, 200, 200);
        var wheel = panel.Node.AddComponent<WheelHandler>();
        var click = Target("Button", panel.Transform, 0, 0, 100, 100).Node.AddComponent<ClickHandler>();

        // The button has no wheel handler, so its parent gets the event.
        input.MoveTo(50, 50);
        input.Scroll(-3);
        FrameLoop.Step();
        Assert.Equal(new[] { "Panel:scroll" }, Log);
        Assert.Equal(new Vector2(0, -3), wheel.last);

        input.Click(new Vector2(50, 50));
        Assert.Equal(1, click.lastClickCount);
        input.Click(new Vector2(50, 50));
        Assert.Equal(2, click.lastClickCount);
        // Half a second is too long a gap for a multiple click, so the count starts again at 1.
        FrameLoop.StepSeconds(0.5f);
        input.Click(new Vector2(50, 50));
        Assert.Equal(1, click.lastClickCount);
    }

    [Fact]
    public void APressSelectsAndAPressElsewhereDeselectsTheSelectedNodeGetsUpdatesEveryFrame()
    {
        var canvas = RaycastCanvas();
        var field = Target("Field", canvas.Transform, 0, 0, 100, 100).Node.AddComponent<SelectHandler>();
        // Has no select handler; pressing it merely clears the selection.
        Target("Elsewhere", canvas.Transform, 300, 0, 100, 100);

        input.Click(new Vector2(50, 50));
        Assert.Same(field.Node, EventSystem.current.currentSelected);
        // The click's own frames may already have sent updates, so only the difference is checked.
        int before = field.updates;
        FrameLoop.StepFrames(5);
        Assert.Equal(before + 5, field.updates);

        input.Click(new Vector2(350, 50));
        Assert.Null(EventSystem.current.currentSelected);
        Assert.Equal(new[] { "Field:select", "Field:deselect" }, Log);
    }

    [Fact]
    public void FramesInWhichNothingHappensAllocateNothing()
    {
        var canvas = RaycastCanvas();
        // Twenty items of 30 cover x from 0 to 600 without gaps, so the pointer at x 45 rests on
        // Item1.
        for (int i = 0; i < 20; i++)
        {
            var img = Target("Item" + i, canvas.Transform, i * 30, 0, 30, 30);
            img.Node.AddComponent<CountingHover>();
        }
        Target("Field", canvas.Transform, 0, 300, 100, 100).Node.AddComponent<SelectHandler>();
        input.Click(new Vector2(50, 350)); // something selected: it gets an update every frame
        input.MoveTo(45, 15);              // hovering, standing still
        FrameLoop.StepFrames(10);

        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(200)));

        // moving over the items raycasts every frame, still without allocating
        for (int i = 0; i < 30; i++) { input.MoveBy(new Vector2(17, 0)); FrameLoop.Step(); }
        // The same walk is made once before measuring, so that one-time allocations are over. It
        // goes 30 * 17 = 510 to the right, from 45 to 555, and back, so every round starts at the
        // same place.
        for (int i = 0; i < 30; i++) { input.MoveBy(new Vector2(-17, 0)); FrameLoop.Step(); }
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 30; i++) { input.MoveBy(new Vector2(17, 0)); FrameLoop.Step(); }
            for (int i = 0; i < 30; i++) { input.MoveBy(new Vector2(-17, 0)); FrameLoop.Step(); }
        }));
        // A round trip enters 17 items each way, 34 in all, so a count above 20 shows that the
        // walk did change the hovered item.
        Assert.True(CountingHover.enters > 20);
    }

    /// <summary>
    /// Counts in a static field and logs nothing, because adding log entries would itself allocate.
    /// </summary>
    sealed class CountingHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public static int enters;
        public void OnPointerEnter(PointerEventData e) => enters++;
        public void OnPointerExit(PointerEventData e) { }
    }
}
