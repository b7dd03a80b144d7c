/*
 * Plants tables whose finalizers raise an error, then keeps the state busy until the collector
 * runs one inside a call that crosses between host and Lua. The first test makes the calls from
 * C#, the second from a script under pcall, and both then check that the state still works.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

/// <summary>Lua errors raised inside API calls the host makes (here: a finalizer that fails while the collector runs in them).</summary>
public class NativeCallTests
{
    /// <summary>
    /// The metatable has __gc before setmetatable is called, because Lua marks an object for
    /// finalization at that moment. The tables are garbage at once.
    /// </summary>
    const string FAILING_GARBAGE = "local mt = { __gc = function() error('finalizer failed') end } for i = 1, 1000 do setmetatable({}, mt) end";

    [Theory]
    [InlineData("set a global")]
    [InlineData("set a table field")]
    [InlineData("collect")]
    public void AFinalizerFailingInAHostCallArrivesAsALuaException(string operation)
    {
        using var s = new LuaSandbox();
        s.Run("tbl = {}");
        var table = s.Lua.GetTable("tbl");
        int top = s.Lua.Top;
        s.Run(FAILING_GARBAGE);
        var e = Assert.Throws<LuaException>(() =>
        {
            // When the collector runs is not fixed, so the loop gives it many chances. The new
            // strings drive it through allocation, and the first exception ends the loop.
            for (int i = 0; i < 1_000_000; i++)
            {
                switch (operation)
                {
                    case "set a global": s.Lua.SetGlobal("x", "text " + i); break;
                    case "set a table field": table["k" + i] = "v" + i; break;
                    default: s.Lua.Collect(); break;
                }
            }
        });
        Assert.Contains("finalizer failed", e.Message);
        // The failed call must leave nothing on the Lua stack.
        Assert.Equal(top, s.Lua.Top);
        Assert.Equal(3, s.Eval<int>("1 + 2"));
    }

    [Fact]
    public void AFinalizerFailingWhileAHostFunctionReturnsIsAnErrorOfTheCall()
    {
        using var s = new LuaSandbox();
        s.Run("c = Calculator.New()");
        // Here the error shows up as a false from pcall. If no call fails in 200000 rounds the
        // function returns nil, and the comparison fails.
        Assert.Equal("finalizer failed", s.Eval<string>(@"(function()
            " + FAILING_GARBAGE + @"
            local f, g = c.Other, c.EchoString
            for i = 1, 200000 do
              local ok, err = pcall(f, c)
              if ok then ok, err = pcall(g, c, 'text') end
              if not ok then return (err:match('finalizer failed')) end
            end
          end)()"));
        Assert.Equal("calc", s.Eval<string>("Calculator.New('calc').name"));
    }
}
