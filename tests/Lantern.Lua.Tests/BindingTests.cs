/*
 * Drives the bindings from Lua code and checks what a script sees: class tables, members, overload
 * choice, error messages and callbacks. Each test opens its own LuaSandbox, puts fixture objects
 * into Lua globals with Run, reads results with Eval and takes the exception of a failing chunk
 * from Error. Static members of the fixtures belong to the process and outlive a sandbox, so the
 * test that sets Calculator.Mode puts it back at its end.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class BindingTests
{
    [Fact]
    public void ClassesAreTablesNamedLikeTheClassesAndNamespaces()
    {
        using var s = new LuaSandbox();
        Assert.Equal("table", s.Eval<string>("type(Calculator)"));
        // Both classes sit in C# namespaces, but Calculator answers to its bare name while Gauge,
        // one namespace deeper, is reached through its full namespace path.
        Assert.Equal("table", s.Eval<string>("type(Lantern.Lua.Tests.Fixtures.Kit.Gauge)"));
        Assert.Equal(99, s.Eval<int>("Calculator.LIMIT"));
        Assert.Equal("calc", s.Eval<string>("Calculator.LABEL"));
        Assert.Equal(9, s.Eval<int>("Tools.Square(3)"));
        // Without a metatable, a missing key on Tools reads as nil by Lua's own rules, unlike on
        // Calculator, where it raises an error.
        Assert.Null(s.Eval<object>("getmetatable(Tools)"));
        Assert.Equal("named", s.Eval<string>("Calculator.New('named').name"));
        Assert.Equal("n", s.Eval<string>("Lantern.Lua.Tests.Fixtures.Kit.Gauge.New('n').Name"));
    }

    [Fact]
    public void FieldsAndPropertiesReadAndWrite()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New() c.scale = 2 c.Count = 5 c.name = 'x'");
        // Eval hands back the host object, so the checks below read what the script really wrote
        // to it.
        var c = s.Eval<Calculator>("c");
        Assert.Equal(2f, c.scale);
        Assert.Equal(5, c.Count);
        Assert.Equal("x", c.name);
        Assert.Equal(c.serial, s.Eval<int>("c.serial"));
        // A readonly field and a property with a private setter, such as Total, give the same
        // message.
        Assert.Contains("property serial of Calculator is read-only", s.Error("c.serial = 3").Message);
        Assert.Contains("property Total of Calculator is read-only", s.Error("c.Total = 3").Message);
        Assert.Contains("field or property nothing does not exist in Calculator", s.Error("local x = c.nothing").Message);
        Assert.Contains("field or property nothing does not exist in Calculator", s.Error("c.nothing = 1").Message);
        Assert.Contains("assigning Calculator.scale (number expected, got table)", s.Error("c.scale = {}").Message);
    }

    [Fact]
    public void StaticMembersLiveOnTheClassTable()
    {
        using var s = new LuaSandbox();
        s.Run("Calculator.Mode = 'slow'");
        Assert.Equal("slow", Calculator.Mode);
        Assert.Equal("1.0", s.Eval<string>("Calculator.Version"));
        Assert.Contains("property Version of Calculator is read-only", s.Error("Calculator.Version = '2'").Message);
        Assert.Contains("static field or property Nope does not exist in Calculator", s.Error("Calculator.Nope = 1").Message);
        Assert.Contains("static field or property Nope does not exist in Calculator", s.Error("local x = Calculator.Nope").Message);
        // The message names the table the script indexed, not the base class that is searched as
        // well.
        Assert.Contains("static field or property Nope does not exist in ScientificCalculator", s.Error("local x = ScientificCalculator.Nope").Message);
        Assert.Contains("static field or property nothing does not exist in Lantern.Lua.Tests.Fixtures.Kit.Gauge", s.Error("local x = Lantern.Lua.Tests.Fixtures.Kit.Gauge.nothing").Message);
        // The value was set through Calculator; the derived table reads the same static property.
        Assert.Equal("slow", s.Eval<string>("ScientificCalculator.Mode"));
        Assert.Equal("ab", s.Eval<string>("Calculator.Join('a', 'b')"));
        // Restores the initial value for the tests that run later in this process.
        Calculator.Mode = "fast";
    }

    [Fact]
    public void BaseMembersAreReachableThroughDerivedClasses()
    {
        using var s = new LuaSandbox();
        s.Run("sc = ScientificCalculator.New()");
        Assert.Equal(8.0, s.Eval<double>("sc:Power(2, 3)"));
        // Mul is declared on the base class; 2 * 3 * 4 stays 24 because scale starts at 1.
        Assert.Equal(24f, s.Eval<float>("sc:Mul(2, 3, 4)"));
        Assert.Equal(5, s.Eval<int>("ScientificCalculator.Add(2, 3)"));
        Assert.Equal(99, s.Eval<int>("ScientificCalculator.LIMIT"));
        // members of an unbound base fold into the bound class
        Assert.Equal(7, s.Eval<int>("Visible.New().hidden"));
        Assert.Equal(8, s.Eval<int>("Visible.New():Twice(4)"));
    }

    /// <summary>
    /// One argument leaves several Describe overloads, so the type decides: the Lua integer 3 goes
    /// to int and 2.5 to float. Two arguments leave only the (int, int) form, where 1 + 2 gives
    /// two:3. Play is a single method whose omitted trailing arguments become 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("c:Describe(3)", "int:3")]
    [InlineData("c:Describe(2.5)", "float:2.5")]
    [InlineData("c:Describe('s')", "string:s")]
    [InlineData("c:Describe(Vector3.New(1, 2, 3))", "vector3")]
    [InlineData("c:Describe(1, 2)", "two:3")]
    [InlineData("c:Play('a')", "a|1|0")]
    [InlineData("c:Play('a', 0.5)", "a|0.5|0")]
    [InlineData("c:Play('a', 0.5, 2)", "a|0.5|2")]
    public void OverloadsAndDefaultsArePickedByCountAndType(string call, string expected)
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        Assert.Equal(expected, s.Eval<string>(call));
    }

    /// <summary>
    /// Describe and Play can be called in several shapes, so a mismatch gives one general message;
    /// Mul and Add have one shape and can name the count or the argument. A colon call passes the
    /// object first, so 'x' in c:Mul(1, 2, 'x') is argument 4, yet the count message leaves self
    /// out: 3 expected, got 2. With a dot, the number 1 lands in the place of self.
    /// </summary>
    [Theory]
    [InlineData("c:Describe(true)", "invalid arguments to method: Calculator.Describe")]
    [InlineData("c:Describe(1, 2, 3)", "invalid arguments to method: Calculator.Describe")]
    [InlineData("c:Play()", "invalid arguments to method: Calculator.Play")]
    [InlineData("c:Play('a', 'loud')", "invalid arguments to method: Calculator.Play")]
    [InlineData("c:Mul(1, 2)", "wrong number of arguments to 'Calculator.Mul' (3 expected, got 2)")]
    [InlineData("c:Mul(1, 2, 'x')", "bad argument #4 to 'Calculator.Mul' (number expected, got string)")]
    [InlineData("c.Mul(1, 2, 3, 4)", "bad self to 'Calculator.Mul' (Calculator expected, got number")]
    [InlineData("Calculator.Add(1)", "wrong number of arguments to 'Calculator.Add' (2 expected, got 1)")]
    [InlineData("c:Fail('boom')", "boom")]
    public void BadCallsRaiseLuaErrorsWithThePosition(string call, string message)
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        var e = s.Error(call);
        Assert.Contains(message, e.LuaMessage);
        // The chunk name and line come first in each case, even for boom, which is the message of
        // an exception thrown by host code.
        Assert.StartsWith("[string \"LuaState.DoString\"]:1:", e.LuaMessage);
    }

    [Fact]
    public void HostExceptionsArePcallable()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New() ok, err = pcall(c.Fail, c, 'bad input')");
        Assert.False(s.Eval<bool>("ok"));
        // Only the end is compared, since a position may stand in front of the host's message.
        Assert.EndsWith("bad input", s.Eval<string>("err"));
    }

    [Fact]
    public void CallbacksWrapLuaFunctionsIntoTheExpectedKind()
    {
        using var s = new LuaSandbox();
        // The three fields take a Lua function as different kinds: onResult as an Action,
        // transform as a Func with a result, and onDone as a LuaFunctionRef.
        s.Run(@"c = Calculator.New()
                got = nil
                c.onResult = function(v) got = v end
                c.transform = function(v) return v * 10 end
                c.onDone = function(calc) done = calc end");
        s.Run("c:Report(7)");
        Assert.Equal(7, s.Eval<int>("got"));
        Assert.Equal(30, s.Eval<int>("c:Apply(3)"));
        var c = s.Eval<Calculator>("c");
        Assert.Equal(40, c.transform(4));
        c.Finish();
        // Finish was called from the host and passed the object to Lua, where it must be the very
        // userdata that c already holds.
        Assert.True(s.Eval<bool>("rawequal(done, c)"));
        // reading the field gives the function back
        Assert.True(s.Eval<bool>("type(c.onResult) == 'function'"));
        Assert.True(s.Lua.HasCallbackFactory(typeof(Action<int>)));
        // Here the delegate is asked for directly instead of through a field. Calling it with 1
        // stores 1 + 1 in got, replacing the 7 left by Report.
        var cb = s.Lua.ToCallback<Action<int>>(s.Eval<LuaFunctionRef>("function(v) got = v + 1 end"));
        cb(1);
        Assert.Equal(2, s.Eval<int>("got"));
    }
}
