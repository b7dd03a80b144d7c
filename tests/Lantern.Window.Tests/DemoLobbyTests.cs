namespace Lantern.Window.Tests;

/// <summary>
/// The demo's lobby and settings in a window, served by the fixture's development server: the
/// gradient title, the coins and their day's gift, the news picture from the web, the switches.
/// </summary>
public class DemoLobbyTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public DemoLobbyTests(DemoGame demo) => mDemo = demo;

    [Fact]
    public void TheLobbyShowsTheTitleTheCoinsAndTheNewsPictureAndTheGiftRollsTheCoins()
    {
        var file = mDemo.Dir + "/lobby.png";
        // the gift button at (560, 754)
        var (exit, output) = mDemo.RunView("lobby", file, 300, "--click", "560,754@150");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("lobby shown", output);
        // fetched now, or by an earlier run of the fixture that day and taken from the cache
        Assert.DoesNotContain("Web request get failed", output);
        Assert.DoesNotContain("Load texture failed", output);
        Assert.Contains("lobby: gift collected 50\n", output);
        Assert.Contains("lobby: coins roll to 150\n", output);

        var shot = new Shot(file);
        // the title's gold to orange letters, from its first letter on
        Assert.True(shot.Count(40, 240, 680, 340, Shot.Gold) > 3000, "the gradient title");
        Assert.True(shot.Count(40, 240, 130, 340, Shot.Gold) > 200, "the title's first letter");
        // the coins' number in gold on the top bar, with the coin beside it
        Assert.True(shot.Count(556, 20, 690, 76, Shot.Gold) > 150, "the coins");
        Assert.True(shot.Count(510, 28, 550, 68, Shot.Gold) > 600, "the coin icon");
        // the violet sky of the day's news picture instead of the placeholder
        Shot.Near((152, 69, 132), shot.At(210, 624), "the news picture");
        Shot.Near((16, 17, 26), shot.At(360, 1250), "the hills under the buttons", 12);
        Shot.Near((52, 120, 220), shot.At(360, 880), "the Play button", 30);
    }

    [Fact]
    public void TheSettingsSwitchesToggleChangeColourAndLog()
    {
        var file = mDemo.Dir + "/settings.png";
        // music at (360, 184), sound at (360, 292): music off, sound off and on again
        var (exit, output) = mDemo.RunView("settings", file, 240, "--click", "360,184@150", "--click", "360,292@165", "--click", "360,292@180");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        int music = output.IndexOf("settings: music off\n", StringComparison.Ordinal);
        int soundOff = output.IndexOf("settings: sound off\n", StringComparison.Ordinal);
        int soundOn = output.IndexOf("settings: sound on\n", StringComparison.Ordinal);
        Assert.True(music >= 0 && soundOff > music && soundOn > soundOff, output);

        var shot = new Shot(file);
        // music off: a grey track, the knob at its left; sound on: green, the knob at its right
        Shot.Near((92, 99, 117), shot.At(632, 184), "the music switch's track");
        Shot.Near((250, 250, 252), shot.At(584, 184), "the music switch's knob");
        Shot.Near((64, 191, 110), shot.At(584, 292), "the sound switch's track");
        Shot.Near((250, 250, 252), shot.At(632, 292), "the sound switch's knob");
    }
}

/// <summary>
/// The lobby when the news picture cannot be fetched (its address answers 500), and after a change
/// of language. Its own fixture: both leave state behind in the data folder.
/// </summary>
public class DemoLobbyOfflineTests : IClassFixture<DemoGame>
{
    readonly DemoGame mDemo;

    public DemoLobbyOfflineTests(DemoGame demo)
    {
        mDemo = demo;
        mDemo.Faults.Set("/_lantern/address/news.png", Lantern.Tools.Fault.ServerError(500));
    }

    [Fact]
    public void WithoutTheNewsPictureThePlaceholderShowsAndTheFailureIsLogged()
    {
        var file = mDemo.Dir + "/lobby-offline.png";
        var (exit, output) = mDemo.RunView("lobby", file, 200);
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Web request get failed: ", output);
        Assert.DoesNotContain("stack traceback", output);
        var shot = new Shot(file);
        Shot.Near((22, 25, 35), shot.At(210, 624), "the placeholder", 12);
        Assert.True(shot.Count(40, 240, 680, 340, Shot.Gold) > 2000, "the title");
    }

    [Fact]
    public void ChoosingChineseBuildsTheLobbyAgainInChinese()
    {
        var file = mDemo.Dir + "/lobby-zh.png";
        // 简体中文 at (360, 462) in the settings, then Back at (114, 56)
        var (exit, output) = mDemo.RunView("settings", file, 300, "--click", "360,462@150", "--click", "114,56@200");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        int language = output.IndexOf("settings: language zh\n", StringComparison.Ordinal);
        Assert.True(language >= 0, output);
        var after = output[language..];
        Assert.Contains("lobby shown\n", after);
        Assert.Contains("view opened: settings\n", after[after.IndexOf("lobby shown\n", StringComparison.Ordinal)..]);
        Assert.Contains("view closed: settings\n", after);

        // the five characters of the Chinese title stand in the middle: nothing gold at the left,
        // where the English title begins
        var shot = new Shot(file);
        Assert.True(shot.Count(200, 240, 520, 340, Shot.Gold) > 2000, "the Chinese title");
        Assert.Equal(0, shot.Count(40, 240, 130, 340, Shot.Gold));
    }
}
