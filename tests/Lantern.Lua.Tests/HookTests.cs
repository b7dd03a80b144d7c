/*
 * Checks two things a host can plug into a state: value types of its own and the Liveness
 * predicate that says which objects are gone. The value type needs an order of calls: create the
 * sandbox unstarted, define the class table, add the type, then start.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class HookTests
{
    [Fact]
    public void ARegisteredStructCrossesAsATableOfItsClass()
    {
        using var s = new LuaSandbox(start: false);
        s.Run("Span = { __name = 'Span' }");
        s.Lua.AddValueType(Span.TYPE);
        s.Lua.Start();
        s.Lua["sp"] = Span.Of(2, 5);
        Assert.True(s.Eval<bool>("getmetatable(sp) == Span and sp.from == 2 and sp.to == 5"));
        Assert.Equal(3f, s.Eval<float>("SpanMath.Length(sp)"));
        Assert.True(s.Eval<bool>("SpanMath.Of(1, 4).to == 4"));
        // The table has no "to", so the default given at registration fills it in: { from = 5 }
        // arrives as (5, 1).
        Assert.Equal(Span.Of(5, 1), s.Eval<Span>("setmetatable({ from = 5 }, Span)"));
        Assert.Equal("Span", s.Eval<string>("getmetatable(Calculator.New():EchoAny(sp)).__name"));
        Assert.Contains("bad argument #1 to 'SpanMath.Length' (Span expected, got Vector2)", s.Error("SpanMath.Length(Vector2.New(1, 2))").Message);
    }

    [Fact]
    public void AStateThatDoesNotOpenAValueTypeRefusesIt()
    {
        // Span.TYPE is registered for the process, but this state never had AddValueType called
        // with it, so the assignment is refused.
        using var s = new LuaSandbox();
        var e = Assert.Throws<LuaException>(() => s.Lua["sp"] = Span.Of(1, 2));
        Assert.Contains("does not open that value type", e.Message);
    }

    [Fact]
    public void TheLivenessHookDecidesWhichObjectsAreGone()
    {
        using var s = new LuaSandbox();
        s.Lua.Liveness = o => o is not Calculator c || c.name != "gone";
        s.Lua["gone"] = new Calculator("gone");
        s.Lua["here"] = new Calculator("here");
        Assert.True(s.Eval<bool>("gone == null"));
        Assert.False(s.Eval<bool>("here == null"));
        Assert.Contains("'Calculator.Mul' called on a destroyed Calculator", s.Error("gone:Mul(1, 2, 3)").Message);
        Assert.Equal(6f, s.Eval<float>("here:Mul(1, 2, 3)"));
    }
}
