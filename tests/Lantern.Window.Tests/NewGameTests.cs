/*
 * Takes a new game through its whole life: the tools program writes it, the player runs it from
 * source, and the bundler packs it. The tools and the player run as child processes and are judged
 * by exit code and printed text, while the bundler is called inside the test process. A second
 * test checks the refusals, for a folder already in use and for a missing name. Both work below a
 * temporary folder that the constructor creates and Dispose deletes.
 */
using System.Diagnostics;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// lantern new, as a user runs it: the tools program writes a game, the player plays it from its
/// sources (its button clicked by scripted input) and the bundler packs it.
/// </summary>
public class NewGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own folder and
    /// keep.txt never meets the generated game.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-new-game-" + Guid.NewGuid().ToString("N"));

    public NewGameTests() => Directory.CreateDirectory(mDir);

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs lantern-tools.dll from the test output folder and returns its exit code, with standard
    /// error appended to standard output. A failing exit code is returned, not thrown, because the
    /// refusal test expects one.
    /// </summary>
    static (int exit, string output) Tools(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "lantern-tools.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("lantern-tools did not finish within 60 s"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void ANewGameRunsFromItsSourcesAndBundles()
    {
        var game = mDir + "/hello";
        var (exit, output) = Tools("new", "Hello Game", game);
        Assert.True(exit == 0, $"lantern new failed ({exit}):\n{output}");
        Assert.Contains("appid=\"com.lantern.hellogame\"", File.ReadAllText(game + "/Setting.xml"));
        Assert.Contains("# Hello Game", File.ReadAllText(game + "/README.md"));

        // 360x640: the button sits at about (180, 180)
        var (runExit, run) = PlayerProcess.Run(null, "--headless", "--frames", "150", "--size", "360x640", "--source", game,
            "--data", mDir + "/data", "--language", "en_US", "--click", "180,180@100");
        Assert.True(runExit == 0, $"the new game did not run ({runExit}):\n{run}");
        Assert.Contains("Hello Game is up", run);
        // The path lies under the data folder, which shows that a run from source loads a bundle
        // built there and not one inside the game folder.
        Assert.Contains("Load AssetBundle: " + mDir + "/data/source-bundles/ui_prefabs_listitem.ab", run);
        Assert.Contains("clicked 1", run);
        Assert.DoesNotContain("Error", run);

        var result = Bundler.Run(new BundlerOptions { Source = game, Output = mDir + "/out" });
        Assert.Contains(result.Bundles, b => b.Name == "ui_prefabs_mainview.ab");
        Assert.Contains(result.Bundles, b => b.Name == "fonts_text_zh.ab");
        Assert.Contains(result.Bundles, b => b.Name.StartsWith("luabytes", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewGameGoesIntoANewOrEmptyFolderOnly()
    {
        File.WriteAllText(mDir + "/keep.txt", "mine");
        var (exit, output) = Tools("new", "Clash", mDir);
        Assert.Equal(1, exit);
        Assert.Contains("is not empty", output);
        // The complete listing is compared, so a refusal that had already written a file would
        // fail here.
        Assert.Equal(new[] { mDir + "/keep.txt" }, Directory.GetFiles(mDir));

        var (noName, usage) = Tools("new");
        // Exit code 2 marks wrong usage, as opposed to 1 for the refused folder above.
        Assert.Equal(2, noName);
        Assert.Contains("usage: lantern new NAME [DIR]", usage);
    }
}
