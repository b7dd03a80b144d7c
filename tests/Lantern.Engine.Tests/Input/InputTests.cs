/*
 * Checks the polled Input queries against a ScriptedInput that plays the part of keyboard and
 * mouse. Tests queue events on the script, run a frame with FrameLoop.Step, and then read what
 * that frame saw; edges, text and wheel movement last for one frame, while held keys and buttons
 * persist. Creating a ScriptedInput is enough to connect it, since no test hands it to Input.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Engine.Tests.InputPolling;

public class InputTests : ContextFixture
{
    public InputTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// Detaches the script before the base class tears down the context, so that no source from
    /// this test stays connected.
    /// </summary>
    public override void Dispose()
    {
        Input.UseSource(null);
        base.Dispose();
    }

    [Fact]
    public void KeysReportTheirEdgesInOneFrameAndTheirHeldStateUntilReleased()
    {
        var input = new ScriptedInput();
        input.PressKey(KeyCode.Escape);
        FrameLoop.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.False(Input.GetKeyUp(KeyCode.Escape));

        FrameLoop.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));

        // A repeat has its own query and must not look like a second press, so GetKeyDown stays
        // false while the key is held.
        input.RepeatKey(KeyCode.Escape);
        FrameLoop.Step();
        Assert.True(Input.GetKeyRepeat(KeyCode.Escape));
        Assert.False(Input.GetKeyDown(KeyCode.Escape));

        input.ReleaseKey(KeyCode.Escape);
        FrameLoop.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));

        // down and up between two frames: that frame sees both edges
        input.TapKey(KeyCode.Return);
        FrameLoop.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return));
        // The key is already up when the frame ends, so it never counts as held although both
        // edges are reported.
        Assert.False(Input.GetKey(KeyCode.Return));
        FrameLoop.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Return) || Input.GetKeyUp(KeyCode.Return));
    }

    [Fact]
    public void ThePointerReportsPositionButtonsAndWheelPerFrame()
    {
        var input = new ScriptedInput();
        // Creating the script doesn't make a mouse present; that takes the pointer events and the
        // frame below.
        Assert.False(Input.MousePresent);
        input.MoveTo(100, 200);
        input.Press();
        input.Scroll(-2);
        FrameLoop.Step();
        Assert.True(Input.MousePresent);
        Assert.Equal(new Vector3(100, 200, 0), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButton(1));
        Assert.Equal(new Vector2(0, -2), Input.MouseScrollDelta);

        // The delta covers this frame's movement alone, not the earlier jump to (100, 200).
        input.MoveBy(new Vector2(5, -5));
        FrameLoop.Step();
        Assert.Equal(new Vector2(5, -5), Input.MouseDelta);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.False(Input.GetMouseButtonDown(0));

        input.Release();
        FrameLoop.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void TypedCharactersArriveAsTextIncludingNonAsciiAndSurrogatePairs()
    {
        var input = new ScriptedInput();
        input.Type("aé你");
        // This emoji takes two UTF-16 units, which must stay together and follow the text of the
        // earlier call in the same frame.
        input.Type("😀");
        FrameLoop.Step();
        Assert.Equal("aé你😀", Input.InputString);
        FrameLoop.Step();
        // Same compares references, so an idle frame has to return the very instance of the
        // literal; an equal copy would fail.
        Assert.Same("", Input.InputString);
        // Half a surrogate pair is refused by Type itself, before a frame could deliver it.
        Assert.Throws<ArgumentException>(() => input.Type("\uD800"));
    }

    [Fact]
    public void WithoutASourceEveryQueryAnswersNothing()
    {
        var input = new ScriptedInput();
        input.PressKey(KeyCode.A);
        // The press is still waiting for a frame when its source is removed, so it must not
        // surface in the step below.
        Input.UseSource(null);
        FrameLoop.Step();
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.Equal("", Input.InputString);
        // The script checks its arguments even while disconnected: 3 is no valid button, and B
        // can't repeat because it was never pressed.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.Press(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => input.PressKey(KeyCode.None));
        Assert.Throws<InvalidOperationException>(() => input.RepeatKey(KeyCode.B));
    }
}
