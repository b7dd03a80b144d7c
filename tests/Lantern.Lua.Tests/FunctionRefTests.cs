namespace Lantern.Lua.Tests;

public class FunctionRefTests
{
    [Fact]
    public void GetFunctionSharesOneCountedHandlePerName()
    {
        using var s = new LuaSandbox();
        s.Run("ui = { login = { show = function() return 'shown' end } }");
        var a = s.Lua.GetFunction("ui.login.show");
        var b = s.Lua.GetFunction("ui.login.show");
        Assert.Same(a, b);
        Assert.Equal(2, a.Holders);
        a.Dispose();
        Assert.True(b.IsAlive);
        Assert.Equal("shown", b.Invoke<string>());
        b.Dispose();
        Assert.False(a.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => a.Call());
        a.Dispose(); // a dead handle's dispose does nothing
        var c = s.Lua.GetFunction("ui.login.show");
        Assert.NotSame(a, c);
        Assert.True(c.IsAlive);
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("ui.missing.show")]
    [InlineData("ui.login")]
    [InlineData("ui.login.show.deeper")]
    public void NamesThatDoNotLeadToAFunctionGiveNone(string name)
    {
        using var s = new LuaSandbox();
        s.Run("ui = { login = { show = function() end } }");
        Assert.Null(s.Lua.GetFunction(name));
    }

    [Fact]
    public void CallsPassUpToNineArgumentsAndOneTypedResult()
    {
        using var s = new LuaSandbox();
        s.Run("function join(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ',') end");
        var join = s.Lua.GetFunction("join");
        Assert.Equal("1,2.5,x,true,nil,6,7,8,9", join.Invoke<int, double, string, bool, object, int, int, int, int, string>(1, 2.5, "x", true, null, 6, 7, 8, 9));
        s.Run("function last(...) captured = select('#', ...) end");
        s.Lua.GetFunction("last").Call(1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal(9, s.Eval<int>("captured"));
        Assert.Equal(3, s.Lua.DoString<LuaFunctionRef>("return function(a, b) return a + b end").Invoke<int, int, int>(1, 2));
        Assert.Null(s.Lua.DoString<LuaFunctionRef>("return function() end").Invoke<string>());
    }

    [Fact]
    public void ClosingTheStateKillsEveryHandle()
    {
        var s = new LuaSandbox();
        s.Run("function f() end");
        var f = s.Lua.GetFunction("f");
        var t = s.Lua.GetTable("_G");
        s.Lua.Dispose();
        Assert.False(f.IsAlive);
        Assert.False(t.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Null(s.Lua.GetFunction("f"));
        f.Dispose();
        s.Dispose();
    }

    [Fact]
    public void DroppedHandlesAreReleasedInTheNextReleaseStep()
    {
        using var s = new LuaSandbox();
        s.Run("function f() end");
        MakeGarbage(s.Lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(s.Lua.PendingRefCount >= 100);
        s.Lua.ReleasePendingRefs();
        Assert.Equal(0, s.Lua.PendingRefCount);
    }

    static void MakeGarbage(LuaState lua)
    {
        for (int i = 0; i < 100; i++) lua.DoString<LuaFunctionRef>("return f");
    }
}
