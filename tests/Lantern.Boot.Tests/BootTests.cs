/*
 * Boots the demo under different server answers, settings and restarts, and judges the result from
 * the log, the progress records and the requests the server saw. The test classes derive from
 * BootFixture, and xUnit builds a new instance for each test case, so each case starts with its
 * own server, folders and engine state. Faults, templates and modes meant for the first boot are
 * set before Boot, because Boot already steps a frame. After that time advances only through
 * RunUntil and RunFrames. The count of MAIN_RAN lines tells how often the Lua main has run.
 */
using System.Security.Cryptography;
using Lantern.Engine;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Boot.Tests;

public class BootTests : BootFixture
{
    /// <summary>
    /// Lets the restart tests check that exactly one node with a Main component is left.
    /// </summary>
    static Node[] MainNodes() => Node.FindAllWithTag(Node.UNTAGGED).Where(n => n.GetComponent<Main>() != null).ToArray();

    [Fact]
    public void TheBootRunsMainAndThenFadesTheLoadingScreenOut()
    {
        Boot();
        // Arguments are evaluated left to right, so Errors() is collected after the wait and
        // includes what was logged during it.
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), "main did not run:\n" + Errors());
        var facade = AppFacade.Instance;
        Assert.NotNull(facade.GetManager<FixManager>());
        Assert.True(facade.HasMediator(PreloadMediator.NAME), Errors()); // the fade-out is still running
        // 40 frames are about 0.67 s of game time, longer than the 0.5 s fade.
        RunFrames(40);
        Assert.False(facade.HasMediator(PreloadMediator.NAME), Errors());
        Assert.Empty(facade.GetManager<LayerManager>().Popup.Node.GetComponentsInChildren<PreloadView>(true));
        // The negated comparison lets NaN pass, which p.progress <= 1f would not.
        Assert.True(Progress.All(p => !(p.progress > 1f)));
        Assert.Equal(facade.GetManager<LangManager>().GetBuildInText(12), Progress.Last().label);
    }

    [Fact]
    public void ASecondRunOfTheApplicationDownloadsNothing()
    {
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), Errors());
        int downloads = Server.Requests.Count(r => r.Path.EndsWith(".ab") || r.Path.EndsWith(".bytes"));
        // Guards the comparison at the end: with no downloads in the first run, equal counts would
        // prove nothing.
        Assert.True(downloads > 0);

        // The engine starts afresh but the cache on disk stays. Log and the server's request list
        // also carry on, so the second run is awaited as a count of 2, and an unchanged total
        // means no new download.
        NewProcess();
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 2), Errors());
        Assert.Equal(downloads, Server.Requests.Count(r => r.Path.EndsWith(".ab") || r.Path.EndsWith(".bytes")));
    }

    [Fact]
    public void ExitGameRestartsOnceAndASecondExitGameOnceMore()
    {
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), Errors());
        var game = AppFacade.Instance.GetManager<GameManager>();
        int configs = Requests("config.txt");

        game.ExitGame();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 2), "no restart:\n" + Errors());
        // One more second of game time, in which an unwanted second restart would show up as a
        // third run of main.
        RunFrames(60);
        Assert.Equal(2, Count(MAIN_RAN));
        Assert.Single(MainNodes());
        Assert.Equal(configs + 1, Requests("config.txt"));
        Assert.Equal(1, Count("Load Setting File...\n" + Const.SettingPath)); // the setting file is read once

        game.ExitGame();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 3), "no second restart:\n" + Errors());
        RunFrames(60);
        Assert.Equal(3, Count(MAIN_RAN));
        Assert.Single(MainNodes());
    }

    /// <summary>
    /// The fade lasts 30 frames, so these values hit its start, its first third and its last
    /// frames. A value of 30 or more would find no loading screen left to check.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(25)]
    public void ExitGameWhileTheLoadingScreenFadesOutGetsANewLoadingScreenThatGoesAfterItsStartup(int framesIntoTheFade)
    {
        var facade = AppFacade.Instance;
        PreloadView[] Screens() => facade.GetManager<LayerManager>().Popup.Node.GetComponentsInChildren<PreloadView>(true);
        Boot();
        var game = facade.GetManager<GameManager>();
        // Each pass ends once main has run again, which is just what the next pass waits for. The
        // second pass therefore interrupts the fade of the restarted screen, and main has run
        // three times in the end.
        for (int run = 1; run <= 2; run++)
        {
            // Startup sends main and starts the 0.5 s fade in the same frame.
            Assert.True(RunUntil(() => Count(MAIN_RAN) == run), "main did not run:\n" + Errors());
            RunFrames(framesIntoTheFade);
            var fading = Assert.Single(Screens());
            // The lower bound shows that the fade has not finished, so ExitGame really lands
            // inside it.
            Assert.InRange(fading.GetComponent<Lantern.Engine.UI.CanvasGroup>().alpha, 0.01f, 1f);
            game.ExitGame();
            Assert.True(RunUntil(() => Count(MAIN_RAN) == run + 1), "no restart:\n" + Errors());
            var shown = facade.RetrieveMediator(PreloadMediator.NAME) as PreloadMediator;
            Assert.NotNull(shown);
            Assert.True(shown.View != null && shown.View != fading, "the restart's loading screen is not the registered one");
            // The label can go on after "...", so only the part before it is compared with the
            // built-in text.
            Assert.Equal(facade.GetManager<LangManager>().GetBuildInText(12), shown.View.FindChild<Lantern.Engine.UI.Text>("Progress/Text").text.Split("...")[0]);
        }
        RunFrames(40);
        Assert.False(facade.HasMediator(PreloadMediator.NAME), Errors());
        Assert.Empty(Screens());
        Assert.Equal(3, Count(MAIN_RAN));
    }

    [Fact]
    public void RepairThenExitGameDownloadsADamagedCachedFileAgain()
    {
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), Errors());
        var damaged = Path.Combine(Cache, "ui_common.ab");
        var good = File.ReadAllBytes(damaged);
        // Half the file is kept, so it still exists under its name but its content is wrong.
        File.WriteAllBytes(damaged, good.Take(good.Length / 2).ToArray());
        int before = Requests("ui_common.ab");

        var game = AppFacade.Instance.GetManager<GameManager>();
        game.RepairGame();
        // RepairGame removes the cached version.txt; the file being back at the end shows that the
        // update ran to completion.
        Assert.False(File.Exists(Path.Combine(Cache, "version.txt")));
        game.ExitGame();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 2), Errors());
        // Exactly one more request: the damaged file is fetched once and not repeatedly.
        Assert.Equal(before + 1, Requests("ui_common.ab"));
        Assert.Equal(good, File.ReadAllBytes(damaged));
        Assert.True(File.Exists(Path.Combine(Cache, "version.txt")));
    }
}

/// <summary>
/// The settings file written by the fixture says build 1 while this config demands 2.
/// </summary>
public class TooOldBuildTests : BootFixture
{
    public override string ConfigText => "ASSET#{asset}\nDEBUG#1\nBUILD#2";

    [Fact]
    public void AServerThatDemandsANewerBuildStopsTheBootOnItsMessage()
    {
        Boot();
        var lang = () => AppFacade.Instance.GetManager<LangManager>();
        Assert.True(RunUntil(() => Progress.Any(p => p.label == lang().GetBuildInText(1))), Errors());
        // Two more seconds of game time show that the boot stays on the message and does not move
        // on or retry.
        RunFrames(120);
        Assert.Equal((lang().GetBuildInText(1), 1f), (Progress.Last().label, Progress.Last().progress));
        Assert.Null(AppFacade.Instance.GetManager<FixManager>());
        Assert.Equal(0, Count(MAIN_RAN));
        // The boot stops at the config, before the version check asks for anything.
        Assert.Equal(0, Requests("version.txt"));
    }
}

public class BadMinimumBuildTests : BootFixture
{
    [Theory]
    [InlineData("BUILD#")]
    [InlineData("BUILD#abc")]
    [InlineData("BUILD#1.5")]
    public void AMinimumBuildThatIsNoIntegerIsAFailedConfigAndIsFetchedAgain(string line)
    {
        // The server is already running, but nothing has requested the config before Boot.
        Server.ConfigTemplate = "ASSET#{asset}\nDEBUG#1\n" + line;
        Boot();
        Assert.True(RunUntil(() => Requests("config.txt") == 2), "the config was not fetched again:\n" + Errors());
        // The text after "BUILD#" must be quoted unchanged in the error: "BUILD#1.5" gives "1.5",
        // and a bare "BUILD#" gives an empty pair of quotes.
        var value = line.Substring("BUILD#".Length);
        var failed = Log.First(l => l.level == LogLevel.Error && l.text.StartsWith("Failed to Load Config File: "));
        Assert.Contains("\"BUILD\" is not an integer: \"" + value + "\"", failed.text);
        var attempts = Log.Where(l => l.text.StartsWith("Load Config File: ")).Select(l => l.gameTime).ToArray();
        // Measured from the logged failure to the start of the next attempt, in game time; the 0.1
        // s of slack is six frames.
        Assert.InRange(attempts[1] - failed.gameTime, 3f, 3.1f);
        // Between the attempts the loading screen is back on the config text at 0 %, as after any failed attempt.
        var text0 = AppFacade.Instance.GetManager<LangManager>().GetBuildInText(0);
        var shown = Progress.Where(p => p.gameTime < attempts[1]).Last();
        Assert.Equal((text0, 0f), (shown.label, shown.progress));
        Assert.Null(AppFacade.Instance.GetManager<FixManager>());

        Server.ConfigTemplate = "ASSET#{asset}\nDEBUG#1\nBUILD#1";
        // The second request may already have been answered with the bad line, so recovery can
        // need another pause and a third request; hence 60 real seconds and not the default 30.
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1, 60), Errors());
    }
}

/// <summary>
/// Has neither a BUILD nor a DEBUG line: the first must not hold the boot up, and the second leaves
/// Const.IsDebug false.
/// </summary>
public class QuietConfigTests : BootFixture
{
    public override string ConfigText => "ASSET#{asset}";

    [Fact]
    public void AConfigWithoutBuildProceedsAndWithoutDebugTurnsLoggingOff()
    {
        Boot();
        Assert.True(RunUntil(() => AppFacade.Instance.GetManager<FixManager>() != null), Errors());
        Assert.False(Const.IsDebug);
        // With logging off, this test follows the boot through its managers and the request for
        // luaconfig.ab, not through the MAIN_RAN line.
        Assert.True(RunUntil(() => AppFacade.Instance.GetManager<LuaManager>() != null && Requests("luaconfig.ab") > 0), Errors());
    }
}

public class BundleModeOffTests : BootFixture
{
    [Fact]
    public void WithBundleModeOffTheConfigLeadsStraightToStartupAndTheScriptsComeFromFiles()
    {
        // Both settings must be in place before Boot, which starts the path that depends on them.
        Const.BundleMode = false;
        LuaConst.luaDir = Path.Combine(RepoRoot(), "demo", "Lua");
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), Errors());
        Assert.Null(AppFacade.Instance.GetManager<FixManager>());
        // The config is still fetched once; only the version check and the rest of the hot update
        // are skipped.
        Assert.Equal(1, Requests("config.txt"));
        Assert.Equal(0, Requests("version.txt"));
    }
}

public class ScriptErrorTests : BootFixture
{
    [Fact]
    public void AnErrorInMainIsLoggedWithItsTracebackAndTheLoadingScreenStillGoes()
    {
        var lua = Path.Combine(Root, "lua");
        Directory.CreateDirectory(lua);
        // The failing function stands on the first line and main on the second, which is why the
        // traceback must name main.lua:1.
        File.WriteAllText(Path.Combine(lua, "main.lua"), "local function broken() error('the script broke') end\nfunction main() broken() end\n");
        Const.BundleMode = false;
        LuaConst.luaDir = lua;
        Boot();
        Assert.True(RunUntil(() => Log.Any(l => l.level == LogLevel.Error && l.text.Contains("the script broke"))), Errors());
        Assert.Contains(Log, l => l.text.Contains("the script broke") && l.text.Contains("stack traceback") && l.text.Contains("main.lua:1"));
        // 45 frames are 0.75 s, enough for the 0.5 s fade to end.
        RunFrames(45);
        Assert.False(AppFacade.Instance.HasMediator(PreloadMediator.NAME));
        // Shows that startup went on past the script error.
        Assert.NotNull(AppFacade.Instance.GetManager<NetworkManager>());
    }
}

public class ConfigFaultTests : BootFixture
{
    [Theory]
    [InlineData("version.txt", "stallx1")]
    [InlineData("xversion.txt", "stallx1")]
    public void ADamagedOrStalledManifestIsFetchedAgainAndTheBootGoesOn(string manifest, string fault)
    {
        // Shortens the wait for a stalled answer to one real second. The setting is static, so
        // DisposeAsync puts it back to 20 s.
        WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
        Server.Faults.Set(manifest, Fault.Parse(fault));
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1, 60), Errors());
        // One faulted request and one that succeeds.
        Assert.Equal(2, Requests(manifest));
        // Each manifest has its own failure text: 5 for version.txt and 7 for xversion.txt.
        var failure = AppFacade.Instance.GetManager<LangManager>().GetBuildInText(manifest == "version.txt" ? 5 : 7);
        Assert.Contains(Progress, p => p.label.StartsWith(failure) && p.progress == 0f);
    }

    /// <summary>
    /// The number after x is how many requests get the fault, and the next one succeeds: 500x2
    /// makes three requests, stallx1 two.
    /// </summary>
    [Theory]
    [InlineData("500x2", 3)]
    [InlineData("truncatex2", 3)]
    [InlineData("stallx1", 2)]
    public void AFailedConfigIsRequestedAgainEveryThreeSeconds(string fault, int requests)
    {
        WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
        Server.Faults.Set("/" + VERSION + "/config.txt", Fault.Parse(fault));
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1, 60), Errors());
        Assert.Equal(requests, Requests("config.txt"));
        // A stall ends in real time (the idle limit); the pause after a failure is 3 s of game time.
        var attempts = Log.Where(l => l.text.StartsWith("Load Config File: ")).Select(l => l.gameTime).ToArray();
        // Measured from start to start, so the time of the failed request itself is included; that
        // is why the range is wider than the bare pause of 3 s.
        if (!fault.StartsWith("stall"))
            for (int i = 1; i < attempts.Length; i++) Assert.InRange(attempts[i] - attempts[i - 1], 3f, 3.3f);
        var text0 = AppFacade.Instance.GetManager<LangManager>().GetBuildInText(0);
        Assert.Contains(Progress, p => p.label == text0 && p.progress == 0f);
    }

    [Fact]
    public void AFailedConfigRequestIsLoggedOnceAsAnError()
    {
        Server.Faults.Set("/" + VERSION + "/config.txt", Fault.Parse("500x1"));
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1, 60), Errors());
        // The log listener adds to Log under the same lock. A line added from another thread
        // during the enumeration would otherwise make it throw.
        lock (Log)
        {
            var failed = Assert.Single(Log, l => l.text.StartsWith("Failed to Load Config File: "));
            Assert.Equal(LogLevel.Error, failed.level);
        }
    }

    [Fact]
    public void ACorruptConfigShowsWhyTheVersionCheckCannotStart()
    {
        // A corrupt config does not count as a failed request here: the boot goes on to the
        // version check and fails there with text 5.
        Server.Faults.Set("/" + VERSION + "/config.txt", Fault.Parse("corrupt"));
        Boot();
        var text5 = () => AppFacade.Instance.GetManager<LangManager>().GetBuildInText(5);
        Assert.True(RunUntil(() => Progress.Any(p => p.label.StartsWith(text5()))), Errors());
        Assert.Equal(0, Count(MAIN_RAN));
    }
}
