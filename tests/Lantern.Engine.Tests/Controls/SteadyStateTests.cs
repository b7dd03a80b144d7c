/*
 * Builds a screen of buttons, a slider, a toggle, a scroll view, an input field and a fitted
 * label, drives it with scripted input until it comes to rest, and then checks that 120 more
 * frames allocate nothing.
 */
using System.Numerics;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class SteadyStateTests : EventFixture
{
    [Fact]
    public void AScreenOfControlsAllocatesNothingWhileNothingHappens()
    {
        var canvas = RaycastCanvas();
        // Button0 covers 0 to 50 on both axes, so the pointer left at (25, 25) rests on it.
        for (int i = 0; i < 10; i++) Target("Button" + i, canvas.Transform, i * 60, 0, 50, 50).Node.AddComponent<Button>();
        var slider = Target("Slider", canvas.Transform, 0, 100, 300, 30).Node.AddComponent<Slider>();
        Target("Toggle", canvas.Transform, 400, 100, 50, 50).Node.AddComponent<Toggle>();
        var view = Target("View", canvas.Transform, 0, 200, 200, 300);
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.content = Box("Content", view.Transform, 0, 0, 200, 900);
        var field = Target("Field", canvas.Transform, 300, 200, 200, 40).Node.AddComponent<InputField>();
        var text = Box("Text", field.Transform, 0, 0, 200, 40).Node.AddComponent<Text>();
        // With the text out of raycasts, the click at (400, 220) lands on the field's own image.
        text.raycastTarget = false;
        field.textComponent = text;
        var label = Box("Label", canvas.Transform, 300, 300, 10, 10).Node.AddComponent<Text>();
        label.text = "fitted";
        label.Node.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Makes the stepped frames build the draw list as well, so its allocations are counted
        // too.
        FrameLoop.RenderPhase += () => DrawListBuilder.Build();

        // a fling that settles, a focused field with a blinking caret, the pointer resting on a button
        input.Drag(new Vector2(100, 300), new Vector2(100, 450), steps: 5);
        input.Click(new Vector2(400, 220));
        input.Type("abc");
        input.MoveTo(25, 25);
        FrameLoop.StepFrames(400);
        Assert.True(field.isFocused);
        Assert.Equal(Vector2.Zero, scroll.velocity);

        Assert.Equal(0, Allocations.Least(() => FrameLoop.StepFrames(120)));
    }
}
