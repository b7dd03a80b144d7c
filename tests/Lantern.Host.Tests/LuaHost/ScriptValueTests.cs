/*
 * Checks how engine values and errors cross into Lua scripts: which tweener type a Lua number
 * selects, how rectangle members read, and how a wrong member name fails. Each test opens its own
 * sandbox, gets a started Lua state from State, runs script text in it and compares what comes
 * back on the C# side.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost;

public class ScriptValueTests : ContextFixture
{
    static Lantern.Lua.LuaState State(LuaHostSandbox s)
    {
        var lua = s.AddLua();
        lua.State.Start();
        return lua.State;
    }

    [Fact]
    public void AFadeToAWholeFloatTweensAFloat()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        // 1.0 is a Lua float although it is whole, so the tween must be one of floats; the integer
        // 10 further down must give one of ints.
        lua.DoString("alpha = 0 fade = Lantern.Engine.Tweens.To(function() return alpha end, function(v) alpha = v end, 1.0, 0.5)");
        Assert.IsType<Tweener<float>>(lua.DoString<object>("return fade"));
        FrameLoop.StepFrames(6);
        double alpha = lua.DoString<double>("return alpha");
        // Wide bounds accept any point in the middle of the fade, so the check does not depend on
        // the easing.
        Assert.InRange(alpha, 0.01, 0.99);
        Assert.IsType<Tweener<int>>(lua.DoString<object>("return Lantern.Engine.Tweens.To(function() return 0 end, function(v) end, 10, 0.5)"));
    }

    [Fact]
    public void RectanglesOfTheEngineReadAsRects()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        Screen.Set(800, 600, new Rect(10, 20, 780, 560), 96);
        Assert.Equal(780f, lua.DoString<float>("return Lantern.Engine.Screen.SafeArea.width"));
        // yMax is y plus height: 20 + 560 = 580.
        Assert.Equal(580f, lua.DoString<float>("return Lantern.Engine.Screen.SafeArea.yMax"));
        lua.DoString("rt = Lantern.Engine.Node.New('panel', true).RectTransform rt.SizeDelta = Vector2.New(120, 40)");
        Assert.Equal(120f, lua.DoString<float>("return rt.Rect.width"));
    }

    [Fact]
    public void AnUnknownStaticMemberRaisesLikeAnUnknownInstanceMember()
    {
        using var s = new LuaHostSandbox();
        var lua = State(s);
        var e = Assert.Throws<Lantern.Lua.LuaException>(() => lua.DoString("local n = Lantern.Engine.Time.frameCount"));
        Assert.Contains("static field or property frameCount does not exist in Lantern.Engine.Time", e.Message);
        // The same property with its proper capital works, so the error above comes from the
        // spelling alone.
        Assert.Equal("number", lua.DoString<string>("return type(Lantern.Engine.Time.FrameCount)"));
    }
}
