/*
 * Hands Lua functions to host code that expects delegates and checks that the host calls them with
 * the right values. The first test drives tweens through Lua getters and setters, one row for each
 * kind of value. The second covers a completion callback, a wait condition and an input validator.
 * Nothing runs by itself: the tests advance the engine with FrameLoop before they look at the Lua
 * globals.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>Lua functions handed to the host as callbacks of each kind, called by the host.</summary>
public class CallbackKindScriptTests
{
    /// <summary>
    /// A row gives the start value, the end value and a Lua check on the result. "0.0" and "0"
    /// differ on purpose: the first tweens a float, the second must end as a Lua integer. The
    /// quaternion row takes the absolute dot product because q and -q are the same rotation.
    /// </summary>
    [Theory]
    [InlineData("0.0", "2.5", "v == 2.5")]
    [InlineData("0", "7", "v == 7 and math.type(v) == 'integer'")]
    [InlineData("''", "'done'", "v == 'done'")]
    [InlineData("Vector2.New(0, 0)", "Vector2.New(2, 4)", "v == Vector2.New(2, 4)")]
    [InlineData("Vector3.New(0, 0, 0)", "Vector3.New(1, 2, 3)", "v == Vector3.New(1, 2, 3)")]
    [InlineData("Vector4.New(0, 0, 0, 0)", "Vector4.New(1, 2, 3, 4)", "v.w == 4 and v.x == 1")]
    [InlineData("Quaternion.identity()", "Quaternion.Euler(0, 0, 90)", "math.abs(Quaternion.Dot(v, Quaternion.Euler(0, 0, 90))) > 0.9999")]
    [InlineData("Color.New(0, 0, 0, 0)", "Color.New(1, 0.5, 0, 1)", "v == Color.New(1, 0.5, 0, 1)")]
    [InlineData("Rect.New(0, 0, 0, 0)", "Rect.New(1, 2, 3, 4)", "v == Rect.New(1, 2, 3, 4)")]
    public void TweenGettersAndSettersOfEveryValueKindAreLuaFunctions(string start, string end, string check)
    {
        using var s = new EngineLuaSandbox();
        s.Run($"v = {start} Lantern.Engine.Tweens.To(function() return v end, function(x) v = x end, {end}, 0.5)");
        // Eight frames of 0.1 s make 0.8 s, longer than the 0.5 s tween, so v must have reached
        // its end value.
        FrameLoop.StepFrames(8, 0.1f);
        Assert.True(s.Eval<bool>(check), s.Eval<string>("tostring(v)"));
    }

    /// <summary>
    /// An operation that finishes when the test sets its flag, so the test decides in which frame
    /// the completion is noticed.
    /// </summary>
    sealed class Finished : AsyncOperation
    {
        public bool done;
        public override bool IsDone => done;
        public override float Progress => done ? 1f : 0f;
    }

    [Fact]
    public void AnAsynchronousOperationAConditionAndAValidatorCallTheirLuaFunctions()
    {
        using var s = new EngineLuaSandbox();
        var op = new Finished();
        s.Lua["op"] = op;
        s.Run(@"op.Completed = function(o) seen = o.Progress end
                ready = false
                wait = Lantern.Engine.WaitUntil.New(function() return ready end)");
        FrameLoop.Step();
        // A frame has passed but the operation is not done, so the callback has not run and the
        // global is still unset.
        Assert.Null(s.Lua["seen"]);
        op.done = true;
        FrameLoop.Step();
        Assert.Equal(1.0, s.Eval<double>("seen"));
        var wait = s.Eval<WaitUntil>("wait");
        // KeepWaiting is the opposite of what the Lua function returns, and the function is asked
        // again on later reads: it turns false as soon as ready is true.
        Assert.True(wait.KeepWaiting);
        s.Run("ready = true");
        Assert.False(wait.KeepWaiting);
        // an input field's validator: (text, index, code) to a code
        var field = new Node("field", true).AddComponent<Lantern.Engine.UI.InputField>();
        s.Lua["field"] = field;
        // Code 97 is 'a' and becomes 65, 'A'; other codes come back unchanged, as 'b' does below.
        s.Run("field.onValidateInput = function(text, at, code) return code == 97 and 65 or code end");
        Assert.Equal(65, field.onValidateInput("", 0, 'a'));
        Assert.Equal('b', field.onValidateInput("", 0, 'b'));
    }
}
