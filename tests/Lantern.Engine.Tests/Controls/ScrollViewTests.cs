/*
 * Checks how a ScrollView moves its content under drags, inertia, the wheel and direct position
 * changes. MakeView builds a vertical view 300 high over content 1000 high and collects each
 * onValueChanged report; the tests then step frames of a fixed DT and follow the content's Y. The
 * content hangs from the top of the view, so Y is the distance scrolled: 0 at the top, 700 at the
 * bottom. The normalised position runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Lantern.Engine.Tests.Events;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.Controls;

public class ScrollViewTests : EventFixture
{
    /// <summary>
    /// Inertia and the elastic return depend on the time step, so the frames that are measured use
    /// this one.
    /// </summary>
    const float DT = 1f / 60f;

    // a 200 × 300 view at (100, 100) over a content 1000 high whose top sits at the view's top
    ScrollView MakeView(out List<Vector2> changes, ScrollView.MovementType movement = ScrollView.MovementType.Elastic)
    {
        var canvas = RaycastCanvas();
        var view = Target("View", canvas.Transform, 100, 100, 200, 300);
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollView>();
        var content = Box("Content", view.Transform, 0, 0, 0, 1000);
        // Anchors and pivot at the top edge make a positive Y move the content up and show what is
        // lower down.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        var list = new List<Vector2>();
        scroll.onValueChanged.AddListener(list.Add);
        changes = list;
        // This frame already reports the starting position, so a test that counts later reports
        // clears the list first.
        FrameLoop.Step(DT);
        return scroll;
    }

    float Y(ScrollView s) => s.content.AnchoredPosition.Y;

    [Fact]
    public void ADragMovesTheContentFromWhereTheDragBeganThenInertiaDeceleratesIt()
    {
        var scroll = MakeView(out var changes);
        Assert.Single(changes); // the first frame reports the starting position
        Assert.Equal(1f, changes[0].Y);
        var clicks = 0;
        var button = Target("Item", scroll.content, 0, -100, 200, 100).Node.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);

        input.Drag(new Vector2(200, 160), new Vector2(200, 260), steps: 10, release: false);
        // the drag began at the first step (10 px from the press); the content follows from there
        Assert.Equal(90f, Y(scroll), 3);
        changes.Clear();
        input.Release();
        var ys = new List<float>();
        for (int i = 0; i < 240; i++) { FrameLoop.Step(DT); ys.Add(Y(scroll)); }

        Assert.Equal(0, clicks);
        Assert.True(ys[0] > 80f, "the fling carries the content on");
        Assert.True(changes.Count > 20, "every frame of inertia reports the new position");
        // each frame the speed shrinks by the deceleration rate's share for that time
        float k = MathF.Pow(scroll.decelerationRate, DT);
        // When the speed shrinks by a factor k each frame, so does the distance covered, hence the
        // ratio of two successive distances is k. That takes three samples, so the loop starts at
        // 2.
        for (int i = 2; i < 10; i++) Assert.Equal(k, (ys[i] - ys[i - 1]) / (ys[i - 1] - ys[i - 2]), 3);
        // The speed is cut to exactly zero in the end; a decay alone would go on reporting ever
        // smaller moves.
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.Equal(ys[^1], ys[^30]); // at rest
        Assert.Equal(changes[^1].Y, scroll.verticalNormalizedPosition, 5);
        int settled = changes.Count;
        FrameLoop.StepFrames(10, DT);
        Assert.Equal(settled, changes.Count); // nothing moves, nothing is reported
    }

    [Fact]
    public void PastAnEndTheContentStretchesElasticallyAndReturnsExactlyToTheEnd()
    {
        var scroll = MakeView(out var changes);
        input.Drag(new Vector2(200, 300), new Vector2(200, 150), steps: 10, release: false);
        float stretched = Y(scroll);
        Assert.InRange(stretched, -140f, -30f); // pulled 140 units, the content follows less
        changes.Clear();
        input.Release();
        var ys = new List<float>();
        for (int i = 0; i < 150; i++) { FrameLoop.Step(DT); ys.Add(Y(scroll)); }
        Assert.Equal(0f, ys[^1], 3);
        int back = ys.FindIndex(y => MathF.Abs(y) < 0.001f);
        Assert.InRange(back, 5, 120);
        for (int i = 1; i <= back; i++) Assert.True(ys[i] >= ys[i - 1], "the return never overshoots or turns back");
        // Frames 0 to back make back + 1 reports. After that the content rests exactly at its end
        // and the view falls silent.
        Assert.Equal(back + 1, changes.Count);
        Assert.Equal(1f, changes[^1].Y);
    }

    [Fact]
    public void GesturesAreDeterministicUnderFixedSteps()
    {
        List<float> Run()
        {
            // Each run starts from a reset runtime with its own input, so nothing from the first
            // run can reach the second. The positions are then compared exactly, without a
            // tolerance.
            Runtime.Reset();
            Screen.SetSize(720, 1280);
            var again = new ScriptedInput();
            var scroll = MakeView(out _);
            again.Drag(new Vector2(200, 150), new Vector2(210, 290), steps: 7);
            var ys = new List<float>();
            for (int i = 0; i < 90; i++) { FrameLoop.Step(DT); ys.Add(Y(scroll)); }
            return ys;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ClampedContentNeverPassesItsEnds()
    {
        var scroll = MakeView(out _, ScrollView.MovementType.Clamped);
        input.Drag(new Vector2(200, 300), new Vector2(200, 150), steps: 5);
        Assert.Equal(0f, Y(scroll));
        // Each drag moves in two steps of 140 and the first of them only starts the drag, so three
        // drags carry the content about 420 units. Inertia has to bring it the rest of the way to
        // 700.
        input.Drag(new Vector2(200, 110), new Vector2(200, 390), steps: 2);
        input.Drag(new Vector2(200, 110), new Vector2(200, 390), steps: 2);
        input.Drag(new Vector2(200, 110), new Vector2(200, 390), steps: 2);
        FrameLoop.StepFrames(60, DT);
        Assert.Equal(700f, Y(scroll), 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }

    [Fact]
    public void TheWheelScrollsBySensitivityAndAnEndPullsItBack()
    {
        var scroll = MakeView(out _);
        input.MoveTo(200, 200);
        input.Scroll(-1); // towards the user: shows what is below
        FrameLoop.Step(DT);
        Assert.Equal(40f, Y(scroll));
        // One notch moved the content 40 units, so three notches back go past the top. The wheel
        // may overshoot, and the elastic movement then returns the content to 0.
        input.Scroll(3);
        FrameLoop.Step(DT);
        Assert.True(Y(scroll) < 0f);
        FrameLoop.StepFrames(150, DT);
        Assert.Equal(0f, Y(scroll), 3);
    }

    [Fact]
    public void TheNormalisedPositionReadsAndPlacesTheContent()
    {
        var scroll = MakeView(out var changes);
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition); // as wide as the view
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(700f, Y(scroll), 3);
        // The content can travel 1000 - 300 = 700 units, so one half places it at 350.
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(350f, Y(scroll), 3);
        changes.Clear();
        FrameLoop.Step(DT);
        // The position was set twice, but the next frame reports only where the content ended up.
        Assert.Equal(new Vector2(0, 0.5f), changes.Single());

        // A velocity set from code moves the content just as a fling does, until StopMovement ends
        // it.
        scroll.velocity = new Vector2(0, 600);
        FrameLoop.Step(DT);
        Assert.True(Y(scroll) > 350f);
        scroll.StopMovement();
        float y = Y(scroll);
        FrameLoop.StepFrames(5, DT);
        Assert.Equal(y, Y(scroll));
        Assert.Throws<ArgumentException>(() => scroll.verticalNormalizedPosition = float.NaN);
    }
}
