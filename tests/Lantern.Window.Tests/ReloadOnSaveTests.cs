using Lantern.Engine.Raylib;

namespace Lantern.Window.Tests;

/// <summary>
/// Reload on save, with the player running on a copy of the demo's source tree: a burst of saves to
/// its scripts gives one restart, and the changed script's picture is in the window's screenshot.
/// </summary>
public class ReloadOnSaveTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-reload-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();

    // appended to the demo's main.lua: after the demo's own main, a red panel over the whole screen
    const string RED_PANEL = """

    local demoMain = main
    function main()
      demoMain()
      local node = Lantern.Engine.Node.CreateUI("Red", Helper.GetLayerManager().Popup)
      local rt = node.RectTransform
      rt.AnchorMin = Vector2.zero(); rt.AnchorMax = Vector2.one(); rt.SizeDelta = Vector2.zero()
      node:AddComponent(Lantern.Engine.UI.Image).color = Color.New(1, 0, 0, 1)
      print("the red panel is up")
    end
    """;

    public ReloadOnSaveTests() => SourceGame.CopyDemo(mDir + "/game");

    public void Dispose()
    {
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void ABurstOfSavesRestartsOnceAndTheWindowShowsTheChange()
    {
        var shot = mDir + "/shot.png";
        // long enough to boot, take the edit and restart on a loaded machine; the picture is the last frame's
        using var player = LinePlayer.Start(mDisplay.Name, "--frames", "900", "--size", "360x640", "--source", mDir + "/game",
            "--data", mDir + "/data", "--language", "en_US", "--screenshot", shot);
        Assert.True(player.WaitFor("Lantern demo: 3000 items", TimeSpan.FromSeconds(60)), "the demo did not start:\n" + player.Output);

        var main = mDir + "/game/Lua/main.lua";
        File.AppendAllText(main, "\n-- saved once");
        File.WriteAllText(mDir + "/game/Lua/game/title.lua", File.ReadAllText(mDir + "/game/Lua/game/title.lua").Replace("Lantern demo", "Lantern reloaded"));
        File.AppendAllText(main, RED_PANEL);

        Assert.True(player.WaitFor("the red panel is up", TimeSpan.FromSeconds(30)), "no restart after the saves:\n" + player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), "the player did not finish:\n" + player.Output);
        var output = player.Output;
        Assert.Equal(0, player.ExitCode);
        Assert.Single(output.Split('\n'), l => l.StartsWith("Source changed, restarting: ", StringComparison.Ordinal));
        Assert.Contains("Source changed, restarting: Lua/game/title.lua, Lua/main.lua", output);
        Assert.Contains("Lantern reloaded: 3000 items", output);

        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(shot), "shot", out int w, out int h);
        int i = (h / 2 * w + w / 2) * 4;
        Assert.Equal((255, 0, 0), (pixels[i], pixels[i + 1], pixels[i + 2]));
    }

    [Fact]
    public void NoWatchLeavesTheGameAlone()
    {
        using var player = LinePlayer.Start(null, "--headless", "--frames", "120", "--no-watch", "--source", mDir + "/game", "--data", mDir + "/data");
        Assert.True(player.WaitFor("Lantern demo: 3000 items", TimeSpan.FromSeconds(60)), "the demo did not start:\n" + player.Output);
        File.AppendAllText(mDir + "/game/Lua/main.lua", "\n-- saved");
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not finish:\n" + player.Output);
        Assert.DoesNotContain("Source changed", player.Output);
        Assert.DoesNotContain("Watching the source tree", player.Output);
    }

    [Fact]
    public void AnAssetTreeThatNoLongerPacksKeepsTheGameRunning()
    {
        using var player = LinePlayer.Start(null, "--headless", "--frames", "300", "--source", mDir + "/game", "--data", mDir + "/data");
        Assert.True(player.WaitFor("Lantern demo: 3000 items", TimeSpan.FromSeconds(60)), "the demo did not start:\n" + player.Output);
        Directory.CreateDirectory(mDir + "/game/Assets/Stray");
        File.WriteAllText(mDir + "/game/Assets/Stray/notes.txt", "not in the asset config");
        Assert.True(player.WaitFor("Script error on screen: the asset tree cannot be read", TimeSpan.FromSeconds(30)), "no error after the save:\n" + player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), "the player did not finish:\n" + player.Output);
        Assert.Equal(0, player.ExitCode);
        // the new folder, or the file in it when the watch on the folder came in time
        Assert.Contains("Source changed, restarting: Assets/Stray", player.Output);
        Assert.Contains("Stray/notes.txt", player.Output[player.Output.IndexOf("the asset tree cannot be read", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("Exit Game...", player.Output);
    }
}
