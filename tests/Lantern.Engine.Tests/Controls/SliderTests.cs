/*
 * Checks how a Slider turns pointer positions into values and shows them through its fill and
 * handle. MakeSlider builds a track 400 units long with both parts in place and collects the
 * values reported by onValueChanged. The tests press, drag, set values from code or run a tween,
 * then compare the value, the anchors and the reports. The range is 0 to 1 unless a test changes
 * it.
 */
using System.Numerics;
using Lantern.Engine.Events;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class SliderTests : EventFixture
{
    // a 400-unit track at x 100..500; the fill and the handle live in stretched areas of it
    Slider MakeSlider(out List<float> values, Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        var canvas = RaycastCanvas();
        var slider = Target("Slider", canvas.Transform, 100, 100, 400, 40).Node.AddComponent<Slider>();
        // The slider shows its value by moving the anchors of the fill and the handle, so their
        // parents have to span the whole track.
        var fillArea = Box("Fill Area", slider.Transform, 0, 0, 0, 0);
        fillArea.AnchorMax = Vector2.One;
        var fill = Box("Fill", fillArea, 0, 0, 0, 0);
        var handleArea = Box("Handle Area", slider.Transform, 0, 0, 0, 0);
        handleArea.AnchorMax = Vector2.One;
        var handle = Box("Handle", handleArea, 0, 0, 20, 0);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.Node.AddComponent<Image>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.direction = direction;
        var list = new List<float>();
        // Connected only after the parts are assigned, so the list starts with what the test
        // itself causes.
        slider.onValueChanged.AddListener(list.Add);
        values = list;
        FrameLoop.Step();
        return slider;
    }

    [Fact]
    public void APressSetsTheValueUnderThePointerAndADragFollowsIt()
    {
        var slider = MakeSlider(out var values);
        slider.minValue = 0;
        slider.maxValue = 200;
        // (200 - 100) / 400 = 0.25, which is 50 in a range of 0 to 200.
        input.MoveTo(200, 120); // a quarter of the track
        input.Press();
        FrameLoop.Step();
        Assert.Equal(50f, slider.value, 3);
        Assert.Equal(new Vector2(0.25f, 1f), slider.fillRect.AnchorMax);
        Assert.Equal(0.25f, slider.handleRect.AnchorMin.X, 4);

        // no drag threshold on a slider: the first movement drags
        input.MoveTo(203, 120);
        FrameLoop.Step();
        // Three units of 400 are worth 1.5 in this range.
        Assert.Equal(51.5f, slider.value, 3);
        input.MoveTo(900, 120);
        FrameLoop.Step();
        Assert.Equal(200f, slider.value);
        input.Release();
        FrameLoop.Step();
        Assert.Equal(new[] { 50f, 51.5f, 200f }, values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void PressingTheHandleKeepsTheValueAndWholeNumbersRound()
    {
        var slider = MakeSlider(out var values);
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 5; // the handle's centre at x 300
        values.Clear();
        // The handle is 20 wide and spans 290 to 310, so the press hits it 5 units off its centre.
        // That offset is kept during the drag, which stops the value from jumping.
        input.MoveTo(305, 120);
        input.Press();
        FrameLoop.Step();
        Assert.Empty(values);
        // Less the offset the pointer counts as 340, and (340 - 100) / 40 = 6.
        input.MoveTo(345, 120); // 40 units = one step
        FrameLoop.Step();
        Assert.Equal(6f, slider.value);
        // 347 / 400 of the way is not the measure; (347 - 100) / 40 = 6.175 rounds to 6 again, and
        // an unchanged value is not reported.
        input.MoveTo(352, 120);
        FrameLoop.Step();
        Assert.Equal(new[] { 6f }, values);
        input.Release();
        FrameLoop.Step();
    }

    /// <summary>
    /// Horizontally x 200 is a quarter along the track, which reads 0.75 from the right. Vertically
    /// the track is just 40 high, so y 110 is 10 / 40 = 0.25 from the bottom and 0.75 from the top.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.RightToLeft, 200f, 120f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 300f, 110f, 0.25f)]
    [InlineData(Slider.Direction.TopToBottom, 300f, 110f, 0.75f)]
    public void DirectionsMeasureAlongTheirAxis(Slider.Direction direction, float x, float y, float expected)
    {
        var slider = MakeSlider(out _, direction);
        input.Click(new Vector2(x, y));
        Assert.Equal(expected, slider.value, 3);
    }

    [Fact]
    public void ValuesAreClampedAndSilentSetsCallNoOne()
    {
        var slider = MakeSlider(out var values);
        slider.value = 3;
        Assert.Equal(1f, slider.value);
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(0.5f, slider.value);
        // The listener saw the clamped 1, not the 3 that was set, and nothing of the silent 0.5.
        Assert.Equal(new[] { 1f }, values);
        Assert.Throws<ArgumentException>(() => slider.value = float.NaN);
    }

    [Fact]
    public void TheValueTweenMovesTheSliderInGameTimeAndEndsWithIt()
    {
        var slider = MakeSlider(out var values);
        slider.value = 0.2f;
        var tween = slider.TweenValue(0.6f, 0.1f).SetEase(Ease.Linear);
        // Half of the 0.1 seconds covers half the way: 0.2 + 0.4 / 2 = 0.4.
        FrameLoop.Step(0.05f);
        Assert.Equal(0.4f, slider.value, 4);
        FrameLoop.Step(0.05f);
        Assert.Equal(0.6f, slider.value, 4);
        Assert.False(tween.IsActive);
        // One report comes from setting 0.2 and at least one from each of the two frames, so the
        // tween does notify listeners.
        Assert.True(values.Count >= 3);

        slider.TweenValue(1f, 1f);
        // The tween still has its whole second to run; destroying the slider's node must end it,
        // or it would keep working on a destroyed control.
        Node.DestroyImmediate(slider.Node);
        FrameLoop.StepFrames(5);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
    }
}
