/*
 * Drives buttons and toggles with simulated pointer input and checks the resulting clicks, tints
 * and states. Each test builds a canvas that takes raycasts, places controls at fixed rectangles
 * and aims the pointer at points inside them. Listeners append to lists, so the order of events is
 * checked as well as their number. Colour fades need stepped frames before a tint can be compared.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class ButtonToggleTests : EventFixture
{
    /// <summary>
    /// The button fills x 100 to 300 and y 100 to 180, so the point (150, 130) used by the tests
    /// hits it. The lambda captures a local list because C# does not let it capture an out
    /// parameter.
    /// </summary>
    Button MakeButton(Transform parent, out List<string> clicks)
    {
        var image = Target("Button", parent, 100, 100, 200, 80);
        var button = image.Node.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("click"));
        clicks = log;
        return button;
    }

    [Fact]
    public void AButtonClicksOnlyWhileInteractableAndShowsHoverAndPressedTints()
    {
        var canvas = RaycastCanvas();
        var button = MakeButton(canvas.Transform, out var clicks);
        // No test code sets targetGraphic; the button takes the Image on its own node.
        var image = (Image)button.targetGraphic;
        Assert.NotNull(image);

        input.MoveTo(150, 130);
        FrameLoop.StepFrames(10); // fades take 0.1 s
        Assert.Equal(button.colors.highlightedColor, image.tintColor);
        input.Press();
        FrameLoop.StepFrames(10);
        Assert.Equal(button.colors.pressedColor, image.tintColor);
        input.Release();
        FrameLoop.Step();
        Assert.Equal(new[] { "click" }, clicks);

        button.interactable = false;
        FrameLoop.StepFrames(10);
        Assert.Equal(button.colors.disabledColor, image.tintColor);
        input.Click(new Vector2(150, 130));
        Assert.Single(clicks);

        button.interactable = true;
        // The group sits on the canvas, an ancestor, and still blocks the button, whose own
        // interactable stays true.
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.interactable = false;
        input.Click(new Vector2(150, 130));
        Assert.Single(clicks);
        group.interactable = true;
        input.Click(new Vector2(150, 130));
        Assert.Equal(2, clicks.Count);

        // a listener that throws is logged; the ones after it still hear the click
        button.onClick.AddListener(() => throw new InvalidOperationException("bad listener"));
        button.onClick.AddListener(() => clicks.Add("after"));
        input.Click(new Vector2(150, 130));
        // The third click runs the listeners in the order they were added: the first logs "click",
        // the second throws, and the third still adds "after".
        Assert.Equal(new[] { "click", "click", "click", "after" }, clicks);
    }

    /// <summary>
    /// The drag begins on the button but goes to the handler on its parent, which costs the button
    /// its click. The plain click afterwards shows that this affects only that one press.
    /// </summary>
    [Fact]
    public void ADragStartingOnAButtonInsideADragHandlerTakesTheClickAway()
    {
        var canvas = RaycastCanvas();
        var list = Box("List", canvas.Transform, 0, 0, 400, 400);
        list.Node.AddComponent<DragHandler>();
        var button = MakeButton(list, out var clicks);
        input.Drag(new Vector2(150, 130), new Vector2(150, 200), steps: 5);
        Assert.Empty(clicks);
        Assert.Contains("List:begin", Log);
        input.Click(new Vector2(150, 130));
        Assert.Single(clicks);
    }

    [Fact]
    public void ATogglesClickSwitchesItAndTheCheckmarkAndReportsTheNewState()
    {
        var canvas = RaycastCanvas();
        var toggle = Target("Toggle", canvas.Transform, 0, 0, 100, 100).Node.AddComponent<Toggle>();
        var check = Target("Check", toggle.Transform, 20, 20, 60, 60);
        // The checkmark covers the point (50, 50) that is clicked below, so it must let the
        // pointer through to the toggle.
        check.raycastTarget = false;
        toggle.graphic = check;
        // Without a fade the checkmark's alpha is 0 or 1 as soon as the state changes, so it can
        // be compared straight after a click.
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);
        FrameLoop.Step();
        Assert.True(toggle.isOn);
        Assert.Equal(1f, check.tintColor.a);

        input.Click(new Vector2(50, 50));
        Assert.False(toggle.isOn);
        Assert.Equal(0f, check.tintColor.a);
        input.Click(new Vector2(50, 50));
        Assert.Equal(new[] { false, true }, states);

        // The first call turns the toggle off silently; the second sets the value it already has.
        // Neither raises an event, so the count stays at 2.
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = false;
        Assert.Equal(2, states.Count);
    }

    [Fact]
    public void AToggleGroupKeepsOneOn()
    {
        var canvas = RaycastCanvas();
        var group = canvas.Node.AddComponent<ToggleGroup>();
        var a = Target("A", canvas.Transform, 0, 0, 100, 100).Node.AddComponent<Toggle>();
        var b = Target("B", canvas.Transform, 200, 0, 100, 100).Node.AddComponent<Toggle>();
        // Toggles start on, so one is switched off before both join the group. The listeners are
        // added after that, which keeps the set-up out of seen.
        b.isOn = false;
        a.group = group;
        b.group = group;
        var seen = new List<string>();
        a.onValueChanged.AddListener(v => seen.Add("A " + v));
        b.onValueChanged.AddListener(v => seen.Add("B " + v));

        input.Click(new Vector2(250, 50));
        // The toggle that gives way reports before the clicked one.
        Assert.Equal(new[] { "A False", "B True" }, seen);
        input.Click(new Vector2(250, 50)); // the only one on stays on
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        input.Click(new Vector2(250, 50));
        Assert.False(b.isOn);
        Assert.False(group.AnyTogglesOn());
    }
}
