namespace Lantern.Host.Tests.LuaHost;

public class BindingSurfaceTests
{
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
        lua.DoString("Const.AppVersion = '1.2.3' Config.Set('ASSET#http://x/\\nDEBUG#1')");
        Assert.Equal("1.2.3", Const.AppVersion);
        Assert.Equal("http://x/", lua.DoString<string>("return Config.Get('ASSET')"));
        Assert.Equal("none", lua.DoString<string>("return Config.Get('DATA', 'none')"));
        Assert.Equal(60, lua.DoString<int>("return Const.FPS"));
        Assert.Equal("version.txt", lua.DoString<string>("return Const.VersionName"));
        Assert.EndsWith("/cache/1.2.3/", lua.DoString<string>("return Const.CachePath"));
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
        Assert.Null(lua.DoString<object>("return Helper.GetAssetManager()"));
        Assert.Equal("function", lua.DoString<string>("return type(LuaManager.GetFunction)"));
        Assert.Equal("function", lua.DoString<string>("return type(GameManager.Initialize)"));
        Assert.Equal("function", lua.DoString<string>("return type(Util.MD5)"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", lua.DoString<string>("return Util.MD5('abc')"));
        Assert.Equal("table", lua.DoString<string>("return type(Lantern.Engine.Node)"));
    }
}
