using System.Security.Cryptography;
using System.Text;
using Lantern.Host;
using Lantern.Tools;
using Xunit.Abstractions;

namespace Lantern.Boot.Tests;

/// <summary>
/// Kills the player process at random moments of its hot update and checks that the next start
/// always repairs the download cache: every file the server lists ends up cached with the server's
/// digest, and nothing half-written is ever vouched for.
/// </summary>
[Trait("Category", "Recovery")]
public class RecoveryTests : IAsyncLifetime
{
    const string VERSION = "1.0.0";
    const string SEED_VARIABLE = "LANTERN_RECOVERY_SEED";
    const int KILLS_IN_DOWNLOADS = 20;
    const int MAX_ROUNDS = 40;
    static readonly string[] MANIFESTS = { "version.txt", "xversion.txt" };
    static readonly TimeSpan RUN_TIMEOUT = TimeSpan.FromSeconds(30);
    // Padding files make the downloads long enough to be cut; one in the data set, so a kill can
    // also land between the two manifests' writes.
    static readonly (string name, string manifest)[] PADDING =
        { ("padding_a.ab", "version.txt"), ("padding_b.ab", "version.txt"), ("padding_c.ab", "xversion.txt") };

    readonly ITestOutputHelper mOutput;
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-recovery-" + Guid.NewGuid().ToString("N"));
    readonly int mSeed;
    readonly Random mRandom;
    string mServed, mStreaming, mData;
    ContentServer mServer;
    /// <summary>What the server lists, in the order the player downloads it (bundles, then data).</summary>
    readonly List<(string name, string md5, long size)> mListed = new();
    /// <summary>The shortest time seen from a file's "Update file:" line to the next line, in ms.</summary>
    readonly Dictionary<string, double> mDownloadMs = new();
    string mKilledRun = "";

    public RecoveryTests(ITestOutputHelper output)
    {
        mOutput = output;
        var given = Environment.GetEnvironmentVariable(SEED_VARIABLE);
        mSeed = string.IsNullOrEmpty(given) ? Environment.TickCount & int.MaxValue : int.Parse(given);
        mRandom = new Random(mSeed);
    }

    string Cache => Path.Combine(mData, "cache", VERSION);

    public async Task InitializeAsync()
    {
        mServed = Path.Combine(mRoot, "served");
        Bundler.Run(new BundlerOptions { Source = Path.Combine(BootFixture.RepoRoot(), "demo"), Output = mServed });
        foreach (var (name, manifest) in PADDING)
            AddPadding(name, manifest, mRandom.Next(20 << 20, 40 << 20));
        foreach (var manifest in MANIFESTS)
            foreach (var line in File.ReadAllText(Path.Combine(mServed, manifest)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = line.Split('|');
                mListed.Add((parts[0], parts[1], long.Parse(parts[2])));
            }

        mServer = new ContentServer(new ContentServerOptions { Root = mServed, Version = VERSION, ConfigTemplate = "ASSET#{asset}\nDEBUG#1\nBUILD#0" });
        await mServer.StartAsync();

        mStreaming = Path.Combine(mRoot, "streaming");
        Directory.CreateDirectory(Path.Combine(mStreaming, "ab"));
        File.WriteAllText(Path.Combine(mStreaming, "Setting.xml"),
            $"<settings><setting version=\"{VERSION}\" server=\"{mServer.BaseUrl}\" channel=\"test\" build=\"1\" appid=\"com.lantern.recovery\" /></settings>");
        mData = Path.Combine(mRoot, "data");
        Directory.CreateDirectory(mData);
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    /// <summary>Serves one more file of random bytes, listed in name order in the manifest ("name|md5|size" lines joined by "\n").</summary>
    void AddPadding(string name, string manifest, int size)
    {
        var bytes = new byte[size];
        RandomNumberGenerator.Fill(bytes);
        File.WriteAllBytes(Path.Combine(mServed, name), bytes);
        var path = Path.Combine(mServed, manifest);
        var lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        lines.Add($"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{size}");
        lines.Sort((a, b) => string.CompareOrdinal(a.Split('|')[0], b.Split('|')[0]));
        File.WriteAllText(path, string.Join("\n", lines));
    }

    [Fact]
    public void APlayerKilledDuringDownloadsAlwaysLeavesACacheTheNextRunRepairs()
    {
        mOutput.WriteLine($"seed {mSeed}; {mListed.Count} files, {mListed.Sum(f => f.size) >> 20} MB served");
        // Round 1 starts from an empty cache; later rounds damage a repaired one.
        var needed = mListed.Select(f => f.name).ToList();
        var how = "empty cache";
        int round = 0, inDownloads = 0;
        while (inDownloads < KILLS_IN_DOWNLOADS)
        {
            round++;
            if (round > MAX_ROUNDS)
                Fail(round - 1, $"only {inDownloads} of {MAX_ROUNDS} kills landed during downloads (wanted {KILLS_IN_DOWNLOADS}): the downloads end before the kill moments");
            if (round > 1) needed = Damage(out how);
            if (KillDuringUpdate(round, needed, how)) inDownloads++;
            using var complete = PlayerProcess.Start(mStreaming, mData);
            if (!complete.WaitUntil(l => l.Any(x => x.text == PlayerProcess.UPDATE_DONE), RUN_TIMEOUT))
                Fail(round, $"the run after the kill did not print \"{PlayerProcess.UPDATE_DONE}\" within {RUN_TIMEOUT.TotalSeconds} s"
                    + (complete.HasExited ? " (the player exited)" : ""), complete);
            complete.Kill();
            Measure(complete);
            CheckCache(round, complete);
        }

        // A repaired cache is trusted as it is: the next start downloads nothing.
        using var last = PlayerProcess.Start(mStreaming, mData);
        if (!last.WaitUntil(l => l.Any(x => x.text == PlayerProcess.UPDATE_DONE), RUN_TIMEOUT))
            Fail(round, "the run after the last repair did not finish its update", last);
        last.Kill();
        if (last.CountStartingWith(PlayerProcess.UPDATE_FILE) > 0) Fail(round, "the run after the last repair downloaded again", last);
        mOutput.WriteLine($"{round} rounds, {inDownloads} kills during downloads");
    }

    /// <summary>
    /// A version whose update is cut short after one file was replaced, and a server that then goes
    /// back to the version before: the next run must not take the new bytes for the old version's.
    /// The second changed file stalls, so the kill lands exactly between a replace and the manifest write.
    /// </summary>
    [Fact]
    public void APlayerKilledBetweenAReplaceAndTheManifestWriteTrustsNoNewBytes()
    {
        using (var first = PlayerProcess.Start(mStreaming, mData))
        {
            if (!first.WaitUntil(l => l.Any(x => x.text == PlayerProcess.UPDATE_DONE), RUN_TIMEOUT)) Fail(1, "the first run did not finish its update", first);
            first.Kill();
        }

        var manifest = Path.Combine(mServed, "version.txt");
        var oldManifest = File.ReadAllBytes(manifest);
        var old = new[] { "padding_a.ab", "padding_b.ab" }.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(mServed, n)));
        var replaced = Republish("padding_a.ab", 1 << 20);
        Republish("padding_b.ab", 1 << 20);
        mServer.Faults.Set("padding_b.ab", Fault.Parse("stall"));
        using (var cut = PlayerProcess.Start(mStreaming, mData))
        {
            if (!cut.WaitUntil(l => l.Any(x => x.text.StartsWith(PlayerProcess.UPDATE_FILE) && x.text.EndsWith("/padding_b.ab")), RUN_TIMEOUT))
                Fail(2, "the second run did not start on padding_b.ab", cut);
            var deadline = DateTime.UtcNow + RUN_TIMEOUT;
            while (mServer.Stalled == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            cut.Kill();
            mKilledRun = cut.Transcript;
        }
        Assert.Equal(replaced, File.ReadAllBytes(Path.Combine(Cache, "padding_a.ab")));

        File.WriteAllBytes(manifest, oldManifest);
        foreach (var (name, bytes) in old) File.WriteAllBytes(Path.Combine(mServed, name), bytes);
        mServer.Faults.ClearAll();
        using var repaired = PlayerProcess.Start(mStreaming, mData);
        if (!repaired.WaitUntil(l => l.Any(x => x.text == PlayerProcess.UPDATE_DONE), RUN_TIMEOUT)) Fail(3, "the run after the kill did not finish its update", repaired);
        repaired.Kill();
        CheckCache(3, repaired);
    }

    /// <summary>Serves new random bytes under a listed name, its manifest line changed in place; returns the bytes.</summary>
    byte[] Republish(string name, int size)
    {
        var bytes = new byte[size];
        RandomNumberGenerator.Fill(bytes);
        File.WriteAllBytes(Path.Combine(mServed, name), bytes);
        foreach (var manifest in MANIFESTS)
        {
            var path = Path.Combine(mServed, manifest);
            var lines = File.ReadAllText(path).Split('\n');
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Split('|')[0] == name) lines[i] = $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{size}";
            File.WriteAllText(path, string.Join("\n", lines));
        }
        return bytes;
    }

    /// <summary>
    /// Starts the player and kills it at a random moment of the download of a random one of the files
    /// it needs; true when the kill landed before the update finished.
    /// </summary>
    bool KillDuringUpdate(int round, List<string> needed, string how)
    {
        mKilledRun = "";
        int nth = mRandom.Next(1, needed.Count + 1);
        // A fraction of the time that file took before (a little past it: the move and the
        // manifest writes after the last file are kill points too).
        double fraction = mRandom.NextDouble() * 1.1;
        using var player = PlayerProcess.Start(mStreaming, mData);
        if (!player.WaitUntil(l => l.Count(x => x.text.StartsWith(PlayerProcess.UPDATE_FILE)) >= nth || l.Any(x => x.text == PlayerProcess.UPDATE_DONE), RUN_TIMEOUT))
            Fail(round, $"the player to be killed printed no \"{PlayerProcess.UPDATE_FILE.TrimEnd()}\" line number {nth} within {RUN_TIMEOUT.TotalSeconds} s", player);
        var line = player.Lines.Where(x => x.text.StartsWith(PlayerProcess.UPDATE_FILE)).Skip(nth - 1).FirstOrDefault();
        string file = line.text == null ? null : line.text[(line.text.LastIndexOf('/') + 1)..];
        double delay = file == null ? 0 : fraction * ExpectedMs(file);
        while (player.NowMs < line.ms + delay)
        {
            if (line.ms + delay - player.NowMs > 2) Thread.Sleep(1);
            else Thread.SpinWait(64);
        }
        player.Kill();
        bool during = player.CountStartingWith(PlayerProcess.UPDATE_FILE) > 0 && !player.Printed(PlayerProcess.UPDATE_DONE);
        var parts = Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*" + FixManager.PARTIAL_SUFFIX).Select(Path.GetFileName) : Array.Empty<string>();
        mOutput.WriteLine($"round {round} ({how}): {needed.Count} files needed; killed {delay:0} ms after \"{PlayerProcess.UPDATE_FILE.TrimEnd()}\" {nth} of them ({file ?? "none"}), "
            + (during ? "during downloads" : "after the update") + "; left: " + (parts.Any() ? string.Join(", ", parts) : "no .part"));
        mKilledRun = player.Transcript;
        Measure(player);
        return during;
    }

    double ExpectedMs(string file)
    {
        if (mDownloadMs.TryGetValue(file, out var ms)) return ms;
        // Not seen yet: a frame plus the bytes at a loopback speed.
        var size = mListed.FirstOrDefault(f => f.name == file).size;
        return 17 + size / 250_000.0;
    }

    void Measure(PlayerProcess player)
    {
        var lines = player.Lines;
        for (int i = 0; i + 1 < lines.Count; i++)
        {
            if (!lines[i].text.StartsWith(PlayerProcess.UPDATE_FILE)) continue;
            var file = lines[i].text[(lines[i].text.LastIndexOf('/') + 1)..];
            var ms = lines[i + 1].ms - lines[i].ms;
            mDownloadMs[file] = mDownloadMs.TryGetValue(file, out var seen) ? Math.Min(ms, seen) : ms;
        }
    }

    /// <summary>
    /// Makes downloads needed again. Mostly as a repair does: both cached manifests go, then one
    /// padding file and a few others are truncated, overwritten in place (same size, other bytes) or
    /// deleted. Every third round or so the manifests stay and the files are only deleted (a vouched
    /// file is trusted without hashing, so a damaged one would stay): the next run then downloads
    /// while the cached manifests vouch for the very files it writes. Leftover ".part" files of the
    /// killed run stay. Returns what the next run must download.
    /// </summary>
    List<string> Damage(out string how)
    {
        bool keepManifests = mRandom.Next(3) == 0;
        how = keepManifests ? "manifests kept, files deleted" : "manifests deleted, files damaged";
        if (!keepManifests)
            foreach (var m in MANIFESTS) File.Delete(Path.Combine(Cache, m));
        var padding = PADDING[mRandom.Next(PADDING.Length)].name;
        var others = mListed.Select(f => f.name).Where(n => n != padding).OrderBy(_ => mRandom.Next()).Take(mRandom.Next(1, 5));
        var chosen = others.Append(padding).OrderBy(_ => mRandom.Next()).ToList();
        for (int i = 0; i < chosen.Count; i++)
        {
            var path = Path.Combine(Cache, chosen[i]);
            var length = new FileInfo(path).Length;
            int kind = keepManifests ? 2 : i < 2 ? i : mRandom.Next(3);
            if (kind == 0)
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Write);
                f.SetLength(mRandom.NextInt64(0, length));
            }
            else if (kind == 1)
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
                f.Position = mRandom.NextInt64(0, length);
                var bytes = new byte[Math.Min(length - f.Position, mRandom.Next(1, 4097))];
                f.ReadExactly(bytes);
                for (int b = 0; b < bytes.Length; b++) bytes[b] ^= 0xFF;
                f.Position -= bytes.Length;
                f.Write(bytes);
            }
            else File.Delete(path);
        }
        // The download order is the manifests' order.
        return mListed.Select(f => f.name).Where(chosen.Contains).ToList();
    }

    /// <summary>
    /// After a complete run: every listed file is cached with the listed size and digest; a cached
    /// manifest is either absent or holds only lines of the server's (so it vouches only for files
    /// just verified: a run killed between its last replace and the manifest write leaves the
    /// manifest without the lines of the files it was replacing, and a next run that finds them
    /// right by their digests has nothing to download and writes no manifest); no cached manifest
    /// names a ".part" file. A leftover ".part" is then never trusted: the host only writes one as a
    /// download target and renames it after verifying it.
    /// </summary>
    void CheckCache(int round, PlayerProcess complete)
    {
        var problems = new List<string>();
        foreach (var (name, md5, size) in mListed)
        {
            var path = Path.Combine(Cache, name);
            if (!File.Exists(path)) { problems.Add(name + " is not cached"); continue; }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length != size) problems.Add($"{name} has {bytes.Length} bytes, the server lists {size}");
            else if (Convert.ToHexStringLower(MD5.HashData(bytes)) != md5) problems.Add($"{name} does not match the server's digest {md5}");
        }
        foreach (var m in MANIFESTS)
        {
            var cached = Path.Combine(Cache, m);
            if (!File.Exists(cached)) continue;
            var served = File.ReadAllText(Path.Combine(mServed, m)).Split('\n').ToHashSet();
            foreach (var line in File.ReadAllText(cached).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!served.Contains(line)) problems.Add($"the cached {m} has a line the server does not list: {line}");
                if (line.Split('|')[0].EndsWith(FixManager.PARTIAL_SUFFIX)) problems.Add($"the cached {m} vouches for a partial file: {line}");
            }
        }
        if (problems.Count > 0) Fail(round, "after the complete run the cache is wrong:\n  " + string.Join("\n  ", problems), complete);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(int round, string what, PlayerProcess player = null)
    {
        var text = new StringBuilder($"round {round}, seed {mSeed} (set {SEED_VARIABLE}={mSeed} to repeat): {what}");
        if (player != null) text.Append("\nplayer output:\n").Append(player.Transcript);
        if (mKilledRun.Length > 0) text.Append("\noutput of the run killed in this round:\n").Append(mKilledRun);
        Assert.Fail(text.ToString());
    }
}
