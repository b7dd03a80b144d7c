/*
 * Checks that errors raised on either side reach the host as LuaException and leave the Lua state
 * usable. They come from Lua's error function, from a host method that throws, and from files that
 * do not parse or do not exist. Two tests note Lua.Top before the failing calls and compare it
 * afterwards, since values left on the stack would pile up with repetition.
 */
using Lantern.Lua.Tests.Fixtures;

namespace Lantern.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void ALuaErrorInACallArrivesWithMessageAndTraceback()
    {
        using var s = new LuaSandbox();
        s.Write("broken.lua", "local M = {}\nfunction M.explode(x)\n  error('exploded with ' .. x)\nend\nreturn M\n");
        s.Run("broken = require 'broken'");
        var f = s.Lua.GetFunction("broken.explode");
        int top = s.Lua.Top;
        var e = Assert.Throws<LuaException>(() => f.Call(42));
        // Lua's error adds the position itself; the call stands on the third line of the module
        // text.
        Assert.Equal("broken.lua:3: exploded with 42", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.Traceback);
        Assert.Contains("broken.lua:3: in function", e.Traceback);
        Assert.Equal(top, s.Lua.Top);
    }

    [Fact]
    public void AHostExceptionCrossesLuaAndComesBackToTheHost()
    {
        using var s = new LuaSandbox();
        s.Run("function callFail(c) c:Fail('deep trouble') end");
        var f = s.Lua.GetFunction("callFail");
        var e = Assert.Throws<LuaException>(() => f.Call(new Calculator()));
        Assert.Contains("deep trouble", e.LuaMessage);
        // The thrown exception is carried along, so the host can still tell its type, which the
        // message text does not hold.
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void ErrorsRunningFilesAndChunksArriveAsLuaExceptions()
    {
        using var s = new LuaSandbox();
        s.Write("bad.lua", "local x = = 1");
        Assert.Contains("bad.lua:1:", Assert.Throws<LuaException>(() => s.Lua.DoFile("bad.lua")).Message);
        var missing = Assert.Throws<LuaException>(() => s.Lua.DoFile("absent.lua"));
        Assert.StartsWith("cannot open absent.lua", missing.Message);
        Assert.Contains("no file '" + s.Dir + "/absent.lua'", missing.Message);
        // A table has no text of its own, so the message describes the type of the error value.
        Assert.Contains("error object is a table value", s.Error("error({})").Message);
    }

    [Fact]
    public void TenThousandAlternatingErrorsAndCallsLeaveTheStateUsable()
    {
        using var s = new LuaSandbox();
        s.Run(@"c = Calculator.New()
                function fails(i) c:Fail('no ' .. i) end
                function works(i) return c:Mul(i, 2, 1) end");
        var fails = s.Lua.GetFunction("fails");
        var works = s.Lua.GetFunction("works");
        int top = s.Lua.Top;
        for (int i = 0; i < 10_000; i++)
        {
            // Even turns fail and odd turns succeed, so each good call directly follows an error.
            if (i % 2 == 0)
            {
                var e = Assert.Throws<LuaException>(() => fails.Call(i));
                // The turn number is part of the text, which exposes a message left over from an
                // earlier failure.
                if (!e.LuaMessage.EndsWith("no " + i)) Assert.Fail("wrong message: " + e.LuaMessage);
            }
            else if (works.Invoke<int, float>(i) != i * 2) Assert.Fail("wrong result at " + i);
        }
        Assert.Equal(top, s.Lua.Top);
        // Lua-side pcall of host errors, many times, then normal use
        Assert.Equal(10_000, s.Eval<int>("(function() local n = 0 for i = 1, 10000 do if not pcall(c.Fail, c, 'x') then n = n + 1 end end return n end)()"));
        Assert.Equal(12f, s.Eval<float>("c:Mul(2, 3, 2)"));
        Assert.Equal(top, s.Lua.Top);
    }
}
