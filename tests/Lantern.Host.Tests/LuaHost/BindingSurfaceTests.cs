/*
 * Runs short Lua chunks against the started Lua state of a host sandbox to check which host
 * classes scripts can reach and how they behave there. State adds the Lua manager, starts its
 * state and returns it, and the tests then run scripts and compare the results with the host's own
 * objects. Host objects are handed to scripts by assigning them to globals. The cases cover
 * settings, managers, thread events and canvas sorting.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.LuaHost;

public class BindingSurfaceTests : ContextFixture
{
    /// <summary>
    /// Start has to run before the tests use the state. The caller keeps the sandbox in a using
    /// declaration, so the state is valid until the test method ends.
    /// </summary>
    static Lantern.Lua.LuaState State(LuaHostSandbox s)
    {
        var lua = s.AddLua();
        lua.State.Start();
        return lua.State;
    }

    [Fact]
    public void ConstAndConfigAreReachableAsTheirClasses()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        // The doubled backslash reaches Lua as \n, so Config.Set receives two lines. In each, "#"
        // parts the key from the value: ASSET gets the address and DEBUG gets 1.
        lua.DoString("Const.AppVersion = '1.2.3' Config.Set('ASSET#http://x/\\nDEBUG#1')");
        Assert.Equal("1.2.3", Const.AppVersion);
        Assert.Equal("http://x/", lua.DoString<string>("return Config.Get('ASSET')"));
        // DATA was not set above, so Get returns the default passed as its second argument.
        Assert.Equal("none", lua.DoString<string>("return Config.Get('DATA', 'none')"));
        Assert.Equal(60, lua.DoString<int>("return Const.FPS"));
        Assert.Equal("version.txt", lua.DoString<string>("return Const.VersionName"));
        // The cache path follows the version that the script has just set.
        Assert.EndsWith("/cache/1.2.3/", lua.DoString<string>("return Const.CachePath"));
        // Assigning to a property without a setter raises a Lua error and is not silently ignored.
        Assert.Contains("read-only", Assert.Throws<Lantern.Lua.LuaException>(() => lua.DoString("Const.CachePath = 'x'")).Message);
        Assert.Equal("userdata", lua.DoString<string>("return type(Const.New())"));
        Assert.Equal("nil", lua.DoString<string>("return type(LuaConst)"));
        Assert.Contains("invalid arguments to method: Config.Get", Assert.Throws<Lantern.Lua.LuaException>(() => lua.DoString("Config.Get()")).Message);
    }

    [Fact]
    public void ManagersAreReachableThroughHelperAndTheirBase()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        Assert.Equal("function", lua.DoString<string>("return type(Helper.GetAssetManager)"));
        // The function is bound, but no asset manager was added to this sandbox, so the call
        // returns nil, which arrives here as null.
        Assert.Null(lua.DoString<object>("return Helper.GetAssetManager()"));
        Assert.Equal("function", lua.DoString<string>("return type(LuaManager.GetFunction)"));
        Assert.Equal("function", lua.DoString<string>("return type(GameManager.Initialize)"));
        Assert.Equal("function", lua.DoString<string>("return type(Util.MD5)"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", lua.DoString<string>("return Util.MD5('abc')"));
        Assert.Equal("table", lua.DoString<string>("return type(Lantern.Engine.Node)"));
    }

    [Fact]
    public void ScriptsBuildThreadEventsAndQueueThem()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        lua["threads"] = new Node("threads").AddComponent<ThreadManager>(); // not started: the queue keeps what it gets
        lua.DoString(@"ev = ThreadEvent.New()
                       ev.Key = 'extract'
                       ev.evParams:Add('file.zip')
                       ev.evParams:Add(3)
                       threads:AddEvent(ev, function(data) end)
                       threads:AddEvent(ThreadEvent.New(), nil)");
        var ev = lua.DoString<ThreadEvent>("return ev");
        Assert.Equal("extract", ev.Key);
        // Lua integers put into the untyped parameter list arrive as long, hence 3L and not 3.
        Assert.Equal(new object[] { "file.zip", 3L }, ev.evParams);
        // Both events count, including the one queued with nil in place of a callback.
        Assert.Equal(2, ThreadManager.QueuedEvents);
        Assert.Equal("extract", lua.DoString<string>("return ev.Key"));
        Assert.Equal(2, lua.DoString<int>("return ev.evParams.Count"));
    }

    [Fact]
    public void ScriptsPlaceANodeInTheSortingOrderOfItsCanvas()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        var layer = new Node("layer").AddComponent<Canvas>();
        layer.sortingOrder = 200;
        var child = new Node("panel");
        child.Transform.SetParent(layer.Transform);
        var canvas = child.AddComponent<Canvas>();
        lua["panel"] = child;
        lua.DoString("order = panel:AddComponent(typeof(UISortingOrder)) order.orderInParent = 2 order:Reset()");
        // The canvas order is the parent canvas's order plus orderInParent: 200 + 2 = 202.
        Assert.Equal(202, canvas.sortingOrder);
        Assert.True(canvas.overrideSorting);
        lua.DoString("order:SetOrder(3)");
        // SetOrder stores the new value and applies it at once, without a call to Reset: 200 + 3 =
        // 203.
        Assert.Equal(203, canvas.sortingOrder);
        Assert.Equal(3, lua.DoString<int>("return order.orderInParent"));
        // The panel has a canvas of its own, yet the one returned is the layer's, with order 200.
        Assert.Equal(200, lua.DoString<int>("return order:GetParentCanvas().sortingOrder"));
    }
}
