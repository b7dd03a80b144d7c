/*
 * Runs the player headless and judges it by its exit code and printed log. Each test case has its
 * own temp folder, with a copy of the demo in game/ that a test may damage and data/ beside it for
 * the player. A restart happens inside one run, so it shows as start-up lines printed twice in the
 * same output.
 */
namespace Lantern.Window.Tests;

/// <summary>
/// The player on a game's source tree (a copy of the demo): no bundles made beforehand, no server.
/// The screen comes up from the tree's own scripts and assets, and the game's Restart button
/// (ExitGame) starts it again from the tree.
/// </summary>
public class RunFromSourceTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-run-source-" + Guid.NewGuid().ToString("N"));

    public RunFromSourceTests() => SourceGame.CopyDemo(mDir + "/game");

    public void Dispose()
    {
        // Only an IOException is let go, so a folder that is still in use does not fail a test
        // that passed.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheDemoPlaysFromItsSourceTreeAndRestartsFromIt()
    {
        // 360x640, the settings open: their Restart button sits at about (180, 291)
        var (exit, output) = PlayerProcess.Run(null, new Dictionary<string, string> { ["LANTERN_DEMO_VIEW"] = "settings" }, "--headless", "--frames", "240", "--size", "360x640", "--source", mDir + "/game",
            "--data", mDir + "/data", "--language", "en_US", "--click", "180,291@150");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.DoesNotContain("Update file: ", output);
        Assert.DoesNotContain("Failed to Load Config File", output);
        Assert.Contains("Load Config File: " + mDir + "/game/config.txt", output);
        // The bundle paths lie under the data folder, not in the game tree.
        Assert.Contains("Load AssetBundle: " + mDir + "/data/source-bundles/ui_prefabs_game_settings.ab", output);
        Assert.Contains("Load AssetBundle: " + mDir + "/data/source-bundles/fonts_text_en.ab", output);
        Assert.Contains("Exit Game...", output);
        // One line comes from the first start and one from the restart; an ExitGame that merely
        // quit would leave one.
        Assert.Equal(2, Count(output, "Lantern demo: 3000 items"));
        Assert.Equal(2, Count(output, "Running from the source tree: " + mDir + "/game"));
    }

    [Fact]
    public void ExitGameWithPlainScriptsAndNoSettingFileStartsAgain()
    {
        Directory.CreateDirectory(mDir + "/lua");
        File.WriteAllText(mDir + "/lua/main.lua", """
        function main()
          print("main ran")
          UpdateBeat:Add(function()
            if Lantern.Engine.Time.FrameCount == 30 then Helper.GetGameManager():ExitGame() end
          end)
        end
        """);
        var (exit, output) = PlayerProcess.Run(null, "--headless", "--frames", "90", "--lua-dir", mDir + "/lua",
            "--data", mDir + "/data", "--streaming", mDir + "/streaming");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Exit Game...", output);
        Assert.DoesNotContain("Failed to Load Config File", output);
        // Fewer than two means no restart; more means the script was started again after that.
        Assert.Equal(2, Count(output, "main ran"));
    }

    [Theory]
    [InlineData("no scripts", "has no Lua/main.lua")]
    [InlineData("an asset no rule covers", "no rule of ")]
    public void ATreeThatCannotBePlayedIsRefusedByName(string fault, string message)
    {
        var game = mDir + "/game";
        // Each fault spoils a tree that is otherwise a full copy of the demo, so the refusal has a
        // single cause.
        if (fault == "no scripts") File.Delete(game + "/Lua/main.lua");
        else
        {
            Directory.CreateDirectory(game + "/Assets/Stray");
            File.WriteAllText(game + "/Assets/Stray/notes.txt", "not in the asset config");
        }
        var (exit, output) = PlayerProcess.Run(null, "--headless", "--frames", "5", "--source", game, "--data", mDir + "/data");
        Assert.Equal(1, exit);
        Assert.Contains(message, output);
        // The rule message must also give the path of the stray file.
        if (fault != "no scripts") Assert.Contains("Stray/notes.txt", output);
    }

    static int Count(string text, string part)
    {
        int n = 0;
        // The search resumes after the whole match, so matches don't overlap: "aa" is counted once
        // in "aaa". The part must not be empty, or the index would never advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
