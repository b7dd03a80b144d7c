/*
 * Exercises function handles that the host takes from a Lua state, by dotted name or as the result
 * of a chunk. The tests define Lua globals in a fresh sandbox, take handles through the state, and
 * then look at sharing, lookup, calls and release. A handle lives until its last holder disposes
 * it or the state closes. One that is dropped without Dispose only counts as pending after its
 * finalizer, and goes when ReleasePendingRefs is called.
 */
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
        // Two lookups of one name give one object with a count of 2, so both callers owe a
        // Dispose. The first lowers the count and b still works; the second kills the handle for
        // both variables.
        Assert.Equal(2, a.Holders);
        a.Dispose();
        Assert.True(b.IsAlive);
        Assert.Equal("shown", b.Invoke<string>());
        b.Dispose();
        Assert.False(a.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => a.Call());
        a.Dispose(); // a dead handle's dispose does nothing
        // A lookup after the handle's death must make a new one, since the dead object would throw
        // on Call.
        var c = s.Lua.GetFunction("ui.login.show");
        Assert.NotSame(a, c);
        Assert.True(c.IsAlive);
    }

    /// <summary>
    /// The rows fail at different steps: a missing global, a nil in the middle of the path, a table
    /// where a function is needed, and a step into a function.
    /// </summary>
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

    [Theory]
    [InlineData("Class.Handle", "base")]
    [InlineData("Derived.Handle", "base")]
    [InlineData("Derived.Own", "own")]
    [InlineData("lazy.anything.fn", "anything")]
    [InlineData("dynamic", "dyn")]
    public void NamesAreLookedUpWithOrdinaryIndexing(string name, string result)
    {
        using var s = new LuaSandbox();
        // A raw table read would find only Derived.Own. Class.Handle needs one __index step and
        // Derived.Handle two, lazy builds its inner table on demand, and the metatable on _G makes
        // even the first segment go through __index.
        s.Run(@"Base = { Handle = function() return 'base' end }
                Class = setmetatable({}, { __index = Base })
                Derived = setmetatable({ Own = function() return 'own' end }, { __index = Class })
                lazy = setmetatable({}, { __index = function(_, k) return { fn = function() return k end } end })
                setmetatable(_G, { __index = function(_, k) if k == 'dynamic' then return function() return 'dyn' end end end })");
        var f = s.Lua.GetFunction(name);
        Assert.NotNull(f);
        Assert.Equal(result, f.Invoke<string>());
    }

    [Theory]
    [InlineData("Broken.Handle")]
    [InlineData("Broken.inner.Handle")]
    [InlineData("Strict.Handle")]
    public void AnIndexThatRaisesIsALoggedLookupFailure(string name)
    {
        using var s = new LuaSandbox();
        // Strict raises an error object whose own __tostring raises again, so building the log
        // text has to survive a second error. That is why the "no member" text is checked for the
        // Broken rows only.
        s.Run(@"Broken = setmetatable({}, { __index = function(_, k) error('no member ' .. k) end })
                Strict = setmetatable({}, { __index = function() error(setmetatable({}, { __tostring = function() error('again') end })) end })");
        // A value left behind by the failed lookup would shift the Lua stack under later calls, so
        // its height is compared before and after.
        int top = s.Lua.Top;
        Assert.Null(s.Lua.GetFunction(name));
        Assert.Equal(top, s.Lua.Top);
        var logged = Assert.Single(s.Logged, l => l.level == LuaLogLevel.Error);
        Assert.StartsWith("Lua function lookup failed: " + name, logged.text);
        if (name.StartsWith("Broken")) Assert.Contains("no member", logged.text);
        Assert.Equal(3, s.Eval<int>("1 + 2"));
    }

    [Fact]
    public void CallsPassUpToNineArgumentsAndOneTypedResult()
    {
        using var s = new LuaSandbox();
        s.Run("function join(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ',') end");
        var join = s.Lua.GetFunction("join");
        // The last type argument is the result and the nine before it are the parameters. The null
        // in fifth place survives because the script counts with the n of table.pack, not with the
        // length operator.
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
        // There is no using here, because the test closes the Lua state itself. The sandbox's
        // Dispose at the end closes it a second time, which must do no harm, and removes the temp
        // folder.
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
        // Finalizers run on a thread of their own, so the test waits for them before it reads the
        // count.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(s.Lua.PendingRefCount >= 100);
        s.Lua.ReleasePendingRefs();
        Assert.Equal(0, s.Lua.PendingRefCount);
    }

    /// <summary>
    /// Kept apart from the test so that none of its locals still holds a handle when the collector
    /// runs.
    /// </summary>
    static void MakeGarbage(LuaState lua)
    {
        for (int i = 0; i < 100; i++) lua.DoString<LuaFunctionRef>("return f");
    }
}
