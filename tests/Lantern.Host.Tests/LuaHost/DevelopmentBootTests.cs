/*
 * Boots the host through its first scene with bundle mode off, so that main.lua is read from the
 * Lua directory, and then steps frames. The script must exist before the scene loads.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost;

public class DevelopmentBootTests : ContextFixture
{
    [Fact]
    public void WithBundleModeOffTheBootRunsMainFromTheLuaDirectoryAndAScriptErrorDoesNotStopTheFrames()
    {
        using var s = new LuaHostSandbox(bundleMode: false);
        s.Write("main.lua", "function main() booted = true UpdateBeat:Add(function() n = (n or 0) + 1 if n == 2 then error('second frame') end end) end");
        SceneManager.SetBuildScenes(HostScenes.ALL);
        SceneManager.LoadSceneNow(HostScenes.FIRST);
        FrameLoop.StepFrames(4);
        var lua = AppFacade.Instance.GetManager<LuaManager>();
        Assert.NotNull(lua);
        Assert.True(lua.State.DoString<bool>("return booted"));
        // The handler counts in all four frames, so its error in the second neither removed it nor
        // stopped the loop.
        Assert.Equal(4, lua.State.DoString<int>("return n"));
        var error = Assert.Single(s.Logged, l => l.level == LogLevel.Error);
        Assert.Contains("main.lua:1: second frame", error.text);
        Assert.Contains("stack traceback:", error.text);
    }
}
