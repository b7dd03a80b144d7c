/*
 * Runs the update check against a local content server and looks at what it requests, caches, logs
 * and shows as progress. A test sets up three states, the served files, the packaged files and the
 * cache, then calls Start and runs frames until startup or a time limit. Faults set on the server
 * make chosen requests fail, and the request counts show whether a file was skipped, fetched or
 * tried again. A second class covers signed manifests, which are required once a public key lies
 * in the package. Several tests call VersionManifest directly to check its parsing and name rules.
 */
using Lantern.Engine;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Boot.Tests;

public class HotUpdateTests : UpdateFixture
{
    /// <summary>
    /// Each pair is a file name and its content. A pair ending in 2 has the same name with other
    /// content, so serving A2 while packaging A makes a.ab an update.
    /// </summary>
    static readonly (string, string) A = ("a.ab", "bundle a v1");
    static readonly (string, string) A2 = ("a.ab", "bundle a v2, longer");
    static readonly (string, string) B = ("b.ab", "bundle b");
    static readonly (string, string) B2 = ("b.ab", "bundle b v2");
    static readonly (string, string) D = ("luabytes_database_items.lua.bytes", "return { 1, 2 }");
    static readonly (string, string) D2 = ("luabytes_database_items.lua.bytes", "return { 1, 2, 3 }");

    string CachedText(string name) => File.ReadAllText(Path.Combine(Cache, name));
    bool Cached(string name) => File.Exists(Path.Combine(Cache, name));
    /// <summary>
    /// The leading slash keeps the names apart: "/xversion.txt" does not end with "/version.txt",
    /// so the two manifests are counted separately.
    /// </summary>
    int Requests(string name) => ServedPaths.Count(p => p.EndsWith("/" + name));
    string[] PartialFiles() => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*" + FixManager.PARTIAL_SUFFIX) : Array.Empty<string>();
    /// <summary>
    /// The scan holds the lock on Log because a list that grows while it is enumerated throws.
    /// </summary>
    bool Logged(string part) { lock (Log) return Log.Any(l => l.text.Contains(part)); }

    [Fact]
    public void IdenticalManifestsMarkNothingDownloadNothingAndWriteNoManifest()
    {
        // Served and packaged content are equal for both manifests, so there is nothing to mark,
        // fetch or record in the cache.
        ServeBundles(A, B); PackageBundles(A, B);
        ServeData(D); PackageData(D);
        Start();
        Assert.True(RunUntilStartup());

        Assert.False(Assets.HasAssetFlag("a.ab"));
        Assert.Equal(0, Requests("a.ab") + Requests("b.ab") + Requests(D.Item1));
        Assert.False(Cached("version.txt"));
        Assert.False(Cached("xversion.txt"));
        var labels = Progress.Select(p => p.label).ToList();
        Assert.Equal(Fix.facade.GetManager<LangManager>().GetBuildInText(6), labels[^2]);
        Assert.Equal(Fix.facade.GetManager<LangManager>().GetBuildInText(12), labels[^1]);
    }

    [Fact]
    public void ACachedFileTheCachedManifestVouchesForIsMarkedButNotDownloaded()
    {
        // Only a.ab differs between the served and the packaged side. It is therefore marked as
        // coming from the cache, while b.ab keeps being read from the package.
        ServeBundles(A2, B); PackageBundles(A, B);
        ServeData(D); PackageData(D);
        CacheFiles("version.txt", A2, B);
        // Not hashed: the cached manifest vouches for it, so even a changed copy is trusted.
        File.WriteAllText(Path.Combine(Cache, "a.ab"), "not what the manifest says");
        Start();
        Assert.True(RunUntilStartup());
        Assert.True(Assets.HasAssetFlag("a.ab"));
        Assert.False(Assets.HasAssetFlag("b.ab"));
        Assert.Equal(0, Requests("a.ab"));
    }

    [Fact]
    public void WithoutACachedManifestTheCachedFileIsHashedAndKeptWhenItMatches()
    {
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        // With null no manifest is put beside the cached file, so only a hash of its bytes can
        // show that it is already current.
        CacheFiles(null, A2);
        Start();
        Assert.True(RunUntilStartup());
        Assert.True(Assets.HasAssetFlag("a.ab"));
        Assert.Equal(0, Requests("a.ab"));
    }

    [Fact]
    public void AMarkedFileMissingFromTheCacheIsDownloadedEvenWhenTheManifestVouches()
    {
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        CacheFiles("version.txt", A2);
        // Deleted after the cache is set up, so the cached manifest still lists a.ab with the
        // right digest. A manifest entry must not stand in for the file itself.
        File.Delete(Path.Combine(Cache, "a.ab"));
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(1, Requests("a.ab"));
        Assert.Equal(A2.Item2, CachedText("a.ab"));
    }

    [Fact]
    public void OnlyChangedDataDownloadsAndBothManifestsAreWrittenBundlesFirst()
    {
        ServeBundles(A); PackageBundles(A);
        ServeData(D2); PackageData(D);
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(0, Requests("a.ab"));
        Assert.Equal(1, Requests(D.Item1));
        Assert.Equal(File.ReadAllText(Path.Combine(Served, "version.txt")), CachedText("version.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(Served, "xversion.txt")), CachedText("xversion.txt"));
        // The comparison allows equal times, since two quick writes can get the same timestamp
        // from the file system.
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(Cache, "version.txt")) <= File.GetLastWriteTimeUtc(Path.Combine(Cache, "xversion.txt")));
        Assert.True(Assets.HasAssetFlag(D.Item1));
    }

    [Fact]
    public void AFileThatFailsTwiceIsRequestedThreeTimesTwoSecondsApart()
    {
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        // Two requests get status 500 and the third gets the file, which gives three requests with
        // two waits between them.
        Server.Faults.Set("a.ab", Fault.ServerError(500, times: 2));
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(3, Requests("a.ab"));
        // One such line is logged per attempt, so the differences of their game times are the
        // waits. The upper bound of 2.2 leaves room for the frame on which the wait is noticed.
        var attempts = Log.Where(l => l.text.StartsWith("Update file: ") && l.text.EndsWith("a.ab")).Select(l => l.gameTime).ToArray();
        Assert.Equal(3, attempts.Length);
        Assert.InRange(attempts[1] - attempts[0], 2f, 2.2f);
        Assert.InRange(attempts[2] - attempts[1], 2f, 2.2f);
        var failure = Fix.facade.GetManager<LangManager>().GetBuildInText(9) + "a.ab";
        // Each failed attempt must show the failure text with the progress at zero, so two
        // failures give two entries.
        Assert.Equal(2, Progress.Count(p => p.label == failure && p.progress == 0f));
        Assert.Equal(A2.Item2, CachedText("a.ab"));
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("corrupt")]
    [InlineData("stall")]
    public void ADamagedDownloadNeverCountsAndIsFetchedAgain(string fault)
    {
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        // The suffix x1 limits the fault to one request, so the second attempt gets the real file
        // and the count ends at 2.
        Server.Faults.Set("a.ab", Fault.Parse(fault + "x1"));
        // Only the stall case needs this: a body that stops arriving fails after one idle second,
        // early enough for the retry to finish within the run.
        WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(1);
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(2, Requests("a.ab"));
        Assert.Equal(A2.Item2, CachedText("a.ab"));
        Assert.Empty(PartialFiles());
    }

    [Fact]
    public void AnUpdateCutShortNeverLeavesTheCachedManifestVouchingForNewBytes()
    {
        // Version 1 is cached in full; version 2 gets as far as replacing a.ab, then b.ab is missing.
        ServeData(D); PackageData(D);
        CacheFiles("version.txt", A, B);
        ServeBundles(A2, B2);
        // This fault has no count, so b.ab keeps failing and the update cannot complete. By the
        // time b.ab is asked for, a.ab has already been replaced.
        Server.Faults.Set("b.ab", Fault.ServerError(404));
        Start();
        Assert.True(RunUntil(() => Requests("b.ab") >= 1, 10));
        Assert.Equal(A2.Item2, CachedText("a.ab"));

        // The server goes back to version 1 and the update starts again (a restart, or a new process).
        ServeBundles(A, B);
        Server.Faults.Clear("b.ab");
        // The check starts again over a cache that holds the new a.ab, while the manifest cached
        // at the outset described the old one.
        Fix.Initialize();
        Assert.True(RunUntilStartup());
        // This would fail if the version 1 manifest were still believed: its digest for a.ab
        // equals the served one, so the version 2 bytes would be kept as current.
        Assert.Equal(A.Item2, CachedText("a.ab"));
        Assert.Equal(B.Item2, CachedText("b.ab"));
    }

    [Fact]
    public void ABodyLongerThanTheManifestSizeFailsAtThatSize()
    {
        var big = new string('x', 2_000_000);
        ServeBundles(("a.ab", big)); PackageBundles(A);
        // The digest is the whole body's: only the size can stop it.
        File.WriteAllText(Path.Combine(Served, "version.txt"), "a.ab|" + Md5(System.Text.Encoding.UTF8.GetBytes(big)) + "|1000");
        ServeData(D); PackageData(D);
        Start();
        // Startup must not happen. Three seconds are enough for the first failure, the two-second
        // wait and a second request, which the last assertion counts on.
        Assert.False(RunUntilStartup(3));
        Assert.True(Logged("limit of 1000 bytes"), "no failure naming the size");
        Assert.False(Cached("a.ab"));
        // A partial file may or may not be left behind, but it must never have grown past the size
        // in the manifest.
        Assert.All(PartialFiles(), f => Assert.True(new FileInfo(f).Length <= 1000, f));
        Assert.True(Requests("a.ab") >= 2);
    }

    [Fact]
    public void AServerManifestOverSixteenMegabytesIsAFailedRequest()
    {
        ServeBundles(A); PackageBundles(A);
        // The padding alone is as long as the limit, so together with the real lines the file is
        // over it. Spaces around fields are ignored, which leaves the length as the only cause of
        // failure.
        File.AppendAllText(Path.Combine(Served, "version.txt"), new string(' ', (int)FixManager.MAX_MANIFEST_BYTES));
        ServeData(D); PackageData(D);
        Start();
        // Four seconds cover the failed check, the three-second wait and the next check, so a
        // second request can be counted.
        Assert.False(RunUntilStartup(4));
        Assert.Contains("limit of 16777216 bytes", Progress.Last().label);
        Assert.True(Requests("version.txt") >= 2);
    }

    static string Crlf(string text) => text.Replace("\n", "\r\n");

    [Fact]
    public void ManifestsWithCrLfLineEndsAreReadLikeLfOnes()
    {
        ServeBundles(A2, B); PackageBundles(A, B);
        ServeData(D2); PackageData(D);
        // Both sides are rewritten. A carriage return kept as part of a field would spoil the
        // sizes, which are last on their lines, and a.ab could not be downloaded.
        foreach (var dir in new[] { Served, Package })
            foreach (var m in new[] { "version.txt", "xversion.txt" })
                File.WriteAllText(Path.Combine(dir, m), Crlf(File.ReadAllText(Path.Combine(dir, m))));
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(A2.Item2, CachedText("a.ab"));
        Assert.Equal(0, Requests("b.ab"));
        Assert.False(Assets.HasAssetFlag("b.ab"));
        Assert.Equal(D2.Item2, CachedText(D.Item1));
    }

    static readonly (string, string) C = ("c.ab", "bundle c");

    /// <summary>The served manifest lists a.ab (to download) and then the given line about c.ab.</summary>
    [Theory]
    [InlineData("c.ab|{c}|12x\u0007", true, "line 2: the size \"12x\\u0007\" of \"c.ab\" is not a number")]
    [InlineData("c.ab|{c}|12x\u0007", false, "line 2: the size \"12x\\u0007\" of \"c.ab\" is not a number")]
    [InlineData("c.ab|{c}", true, "line 2: no size for \"c.ab\"")]
    [InlineData("c.ab|{c}", false, "line 2: no size for \"c.ab\"")]
    [InlineData("c.ab {c}", false, "line 2: no \"|\" in \"c.ab ")]
    [InlineData("c\u0001.ab|{c}|8", false, "line 2: the file name \"c\\u0001.ab\" contains a control character")]
    public void ABadLineRefusesOnlyItselfAndStopsTheCheckOnlyWhenItsFileIsNeeded(string line, bool packaged, string why)
    {
        ServeBundles(A2);
        PackageBundles(packaged ? new[] { A, C } : new[] { A });
        File.AppendAllText(Path.Combine(Served, "version.txt"), line.Replace("{c}", Md5(System.Text.Encoding.UTF8.GetBytes(C.Item2))) + "\n");
        ServeData(D); PackageData(D);
        Start();
        // A run that should be blocked is only watched for four seconds, while the packaged cases
        // get up to ten to finish.
        bool started = RunUntilStartup(packaged ? 10 : 4);
        Assert.True(Logged("Refused manifest line: " + Server.AssetUrl + "android/version.txt " + why), "the refusal is not logged");
        // With c.ab in the package under the same digest, its bad size does not matter. Without it
        // the file is needed and the check stops. The line with a space has no "|", so it names no
        // file that could be needed, and startup goes on.
        bool blocks = !packaged && !line.Contains(' ');
        Assert.Equal(!blocks, started);
        if (blocks)
        {
            Assert.Contains(why, Progress.Last().label);
            // The refusal comes before any download starts, so even the good entry for a.ab is not
            // fetched.
            Assert.Equal(0, Requests("a.ab"));
        }
        else Assert.Equal(A2.Item2, CachedText("a.ab"));
    }

    [Fact]
    public void NamesWithDotsAndNamesAsLongAsTheFileSystemAllowsDownload()
    {
        var dots = ("a..b.ab", "dots");
        // 252 letters and the extension make 255 characters, the usual limit for one file name. A
        // partial file named by adding a suffix to the whole name could not be created.
        var longest = (new string('n', 252) + ".ab", "long");
        ServeBundles(dots, longest, ("de:f.ab", "colon"));
        ServeData(D); PackageData(D);
        Start();
        Assert.True(RunUntilStartup(10));
        Assert.Equal("dots", CachedText(dots.Item1));
        Assert.Equal("long", CachedText(longest.Item1));
        Assert.Equal("colon", CachedText("de:f.ab"));
        Assert.Empty(PartialFiles());
    }

    /// <summary>
    /// One letter before a colon reads as a drive, so "C:x.ab" and "a:b.ab" are refused while
    /// "ab:c.ab" passes. Only "." and ".." are directories, so "..." and "a..b.ab" are plain names.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("a/b.ab", "separator")]
    [InlineData("a\\b.ab", "separator")]
    [InlineData(".", "directory")]
    [InlineData("..", "directory")]
    [InlineData("C:x.ab", "absolute")]
    [InlineData("a\tb.ab", "control")]
    [InlineData("a.ab", null)]
    [InlineData("a..b.ab", null)]
    [InlineData("...", null)]
    [InlineData("a:b.ab", "absolute")]
    [InlineData("ab:c.ab", null)]
    [InlineData("日本.ab", null)]
    public void OnlyNamesThatAreNotPlainFileNamesAreUnsafe(string name, string why)
    {
        // The result is null for a usable name and otherwise a text with the reason, of which the
        // test checks one word.
        var problem = VersionManifest.UnsafeName(name);
        if (why == null) Assert.Null(problem);
        else Assert.Contains(why, problem);
    }

    [Fact]
    public void ManifestFaultsRetryTheWholeCheckAfterThreeSeconds()
    {
        ServeBundles(A); PackageBundles(A);
        ServeData(D); PackageData(D);
        // The first check fails on version.txt, the second gets it but fails on xversion.txt, and
        // the third gets both. That makes three requests for the one and two for the other.
        Server.Faults.Set("version.txt", Fault.ServerError(500, times: 1));
        Server.Faults.Set("xversion.txt", Fault.Parse("truncatex1"));
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(3, Requests("version.txt"));
        Assert.Equal(2, Requests("xversion.txt"));
        // the three seconds run from the failure, however long its request took
        var failed = Log.First(l => l.text.StartsWith("Failed to load version file: ")).gameTime;
        var again = Log.Where(l => l.text.StartsWith("Check game version: ")).Select(l => l.gameTime).First(t => t > failed);
        Assert.InRange(again - failed, 3f, 3.2f);
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("sub/dir.ab")]
    [InlineData("/etc/passwd")]
    public void AManifestNameOutsideTheCacheIsRefusedAndNothingIsWritten(string name)
    {
        // The manifest holds nothing but the unsafe name, so any file in the cache afterwards
        // would have come from it.
        File.WriteAllText(Path.Combine(Served, "version.txt"), name + "|0123456789abcdef0123456789abcdef|3\n");
        ServeData(D); PackageData(D);
        Start();
        Assert.False(RunUntilStartup(4));
        var shown = Progress.Last().label;
        Assert.Contains(name, shown);
        Assert.Empty(Directory.Exists(Cache) ? Directory.GetFiles(Cache) : Array.Empty<string>());
        // Listing the cache would not show a file written outside it, so this path is checked
        // separately.
        Assert.False(File.Exists(Path.Combine(Root, "data", "cache", "escape.ab")));
        Assert.True(Requests("version.txt") >= 2);
    }

    [Fact]
    public void ProgressNeverExceedsOneAndCountsOnlySuccessfulBytes()
    {
        // (Received bytes cannot exceed the manifest's sizes: a longer body fails at its size.)
        ServeBundles(A2, B);
        ServeData(D); PackageData(D);
        // The cut download of b.ab is followed by a full one. If the bytes of the failed attempt
        // stayed in the sum, the progress could pass 1.
        Server.Faults.Set("b.ab", Fault.Parse("truncatex1"));
        Start();
        Assert.True(RunUntilStartup());
        // Written as "not greater than" so that NaN, the result of dividing zero by zero, is
        // accepted too; "at most 1" would reject it.
        Assert.All(Progress, p => Assert.True(!(p.progress > 1f), $"{p.label} at {p.progress}"));
    }

    [Fact]
    public void ATrailingLineFeedAddsNoEntry()
    {
        var remote = new Dictionary<string, string>();
        var sizes = new Dictionary<string, ulong>();
        // The doubled line feed gives an empty line in the middle as well as the one at the end,
        // and neither counts as refused.
        Assert.Empty(VersionManifest.Decode("a.ab|x|1\n\nb.ab|y|2\n", remote, sizes));
        Assert.Equal(new[] { "a.ab", "b.ab" }, remote.Keys);
        Assert.Equal(2ul, sizes["b.ab"]);
        Assert.NotEmpty(VersionManifest.Decode("a.ab|x|lots\n", remote, sizes));
    }

    [Fact]
    public void WhiteSpaceAroundFieldsIsIgnoredAndABadLineRefusesOnlyItself()
    {
        var remote = new Dictionary<string, string>();
        var sizes = new Dictionary<string, ulong>();
        var refused = VersionManifest.Decode(" a.ab | x |1 \r\n\t\r\nb.ab|y|two\r\nc.ab|z|3\r\n", remote, sizes);
        // b.ab keeps its digest although its size is refused, so a caller can still tell whether
        // that file is needed. It is only absent from the sizes.
        Assert.Equal(new[] { "a.ab", "b.ab", "c.ab" }, remote.Keys);
        Assert.Equal("x", remote["a.ab"]);
        Assert.Equal(new Dictionary<string, ulong> { ["a.ab"] = 1, ["c.ab"] = 3 }, sizes);
        var line = Assert.Single(refused);
        Assert.Equal(3, line.Number);
        Assert.Equal("b.ab", line.Name);
    }
}

/// <summary>
/// Putting the public key into the packaged files is what makes signatures compulsory in these
/// tests. Each manifest has its own signature file beside it.
/// </summary>
public class SignedManifestTests : UpdateFixture
{
    static readonly (string, string) A = ("a.ab", "bundle a v1");
    static readonly (string, string) A2 = ("a.ab", "bundle a v2");
    static readonly (string, string) D = ("luabytes_database_items.lua.bytes", "return {}");

    /// <summary>
    /// Signs the bytes as they are on disk now, so it has to run after the manifests are written. A
    /// later change to a manifest makes its signature invalid.
    /// </summary>
    void SignServed(string privatePem, params string[] manifests)
    {
        foreach (var m in manifests)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Served, m));
            File.WriteAllText(Path.Combine(Served, m + ManifestSignature.SIGNATURE_EXTENSION), ManifestSignature.Sign(privatePem, bytes));
        }
    }

    [Fact]
    public void WithAPackagedKeyValidSignaturesAreRequired()
    {
        var (priv, pub) = ManifestSignature.CreateKeyPair();
        File.WriteAllText(Path.Combine(Root, "streaming", ManifestSignature.KEY_FILE), pub);
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        SignServed(priv, "version.txt", "xversion.txt");
        Start();
        Assert.True(RunUntilStartup());
        Assert.Equal(A2.Item2, File.ReadAllText(Path.Combine(Cache, "a.ab")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("other key")]
    [InlineData("tampered")]
    public void AMissingOrBadSignatureFailsLikeAFailedManifest(string kind)
    {
        var (priv, pub) = ManifestSignature.CreateKeyPair();
        File.WriteAllText(Path.Combine(Root, "streaming", ManifestSignature.KEY_FILE), pub);
        ServeBundles(A2); PackageBundles(A);
        ServeData(D); PackageData(D);
        // These signatures are well formed but made with a private key that does not belong to the
        // packaged public key.
        if (kind == "other key") SignServed(ManifestSignature.CreateKeyPair().privatePem, "version.txt", "xversion.txt");
        else SignServed(priv, "version.txt", "xversion.txt");
        // Appended after signing, so the signature file is still there but no longer fits the
        // bytes.
        if (kind == "tampered") File.AppendAllText(Path.Combine(Served, "version.txt"), "evil.ab|0123456789abcdef0123456789abcdef|1\n");
        if (kind == "missing") File.Delete(Path.Combine(Served, "version.txt.sig"));
        Start();
        Assert.False(RunUntilStartup(4));
        Assert.Contains("untrusted manifest", Progress.Last().label);
        // No bundle may be requested on the word of a manifest whose signature failed. The check
        // itself is repeated, which the next assertion shows.
        Assert.Equal(0, ServedPaths.Count(p => p.EndsWith("/a.ab")));
        Assert.True(ServedPaths.Count(p => p.EndsWith("/version.txt")) >= 2);
    }
}
