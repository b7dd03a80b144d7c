/*
 * Bundles a copy of the demo, boots a player from it, edits one Lua script, bundles again and
 * boots a second time. The two snapshots of the served folder show which files the rebuild
 * changed, and the server's request log shows what the second boot fetched. The order matters: the
 * first boot fills the cache that the second one relies on, and its download count marks where the
 * second boot's requests begin.
 */
using Lantern.Tools;

namespace Lantern.Boot.Tests;

/// <summary>
/// A content change as a developer ships it: one script of the demo edited, the game bundled again
/// into the served folder, and a player that has the previous content cached boots again.
/// </summary>
public class ContentChangeTests : BootFixture
{
    string Source => Root + "/src";

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. It also refuses to
    /// overwrite, so the target must not already hold these files.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    Dictionary<string, byte[]> ServedFiles() =>
        Directory.GetFiles(Served).ToDictionary(Path.GetFileName, File.ReadAllBytes);

    /// <summary>
    /// Keeps request order and repeats, and drops the manifests, whose names end in .txt.
    /// </summary>
    string[] Downloads() =>
        Server.Requests.Select(r => r.Path).Where(p => p.EndsWith(".ab") || p.EndsWith(".bytes")).Select(p => p[(p.LastIndexOf('/') + 1)..]).ToArray();

    [Fact]
    public void AfterOneScriptChangesOnlyItsBundleAndTheManifestDifferAndOnlyThatBundleIsDownloaded()
    {
        CopyTree(Path.Combine(RepoRoot(), "demo"), Source);
        Bundler.Run(new BundlerOptions { Source = Source, Output = Served });
        var before = ServedFiles();
        Boot();
        Assert.True(RunUntil(() => Count(MAIN_RAN) == 1), Errors());
        // The request log runs on across both boots, so this count is the index at which the
        // second boot's downloads start.
        int firstBoot = Downloads().Length;
        Assert.True(firstBoot > 1);

        var title = Path.Combine(Source, "Lua/game/title.lua");
        File.WriteAllText(title, File.ReadAllText(title).Replace("\"Lantern demo\"", "\"Lantern demo, changed\""));
        Bundler.Run(new BundlerOptions { Source = Source, Output = Served });
        var after = ServedFiles();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        // Indexing before[name] cannot fail here, because the previous assertion has shown that
        // both snapshots have the same names.
        var changed = after.Keys.Where(name => !before[name].AsSpan().SequenceEqual(after[name])).Order().ToArray();
        Assert.Equal(new[] { "luabytes_game.ab", "version.txt" }, changed);

        NewProcess();
        Boot();
        // Waiting for the edited title proves that the new script ran and not the cached one.
        Assert.True(RunUntil(() => Count(MAIN_RAN.Replace("Lantern demo", "Lantern demo, changed")) == 1), Errors());
        Assert.Equal(new[] { "luabytes_game.ab" }, Downloads()[firstBoot..]);
    }
}
