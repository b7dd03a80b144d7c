using System.Collections;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// Brings the download cache up to date before the scripts run: fetches the server's bundle and
/// data manifests, marks every file whose packaged copy is out of date, downloads what the cache
/// lacks (one file at a time, verified against the server digest), writes the manifests back and
/// sends "Startup".
/// </summary>
public class FixManager : Manager
{
    const float MANIFEST_RETRY = 3f;
    const float FILE_RETRY = 2f;
    /// <summary>The longest server manifest read into memory; a longer one is a failed request.</summary>
    public const long MAX_MANIFEST_BYTES = 16 << 20;
    const long MAX_SIGNATURE_BYTES = 64 << 10;

    /// <summary>Suffix of a file being written in the cache (a download, a manifest) before it is renamed into place.</summary>
    public const string PARTIAL_SUFFIX = ".part";

    /// <summary>
    /// One of the two sets of downloaded files, in the order they are checked and downloaded: its
    /// manifest, where it is served, and what the log and the loading screen say about it.
    /// </summary>
    sealed class FileSet
    {
        public string Manifest;
        public Func<string> BaseUri;
        public string CheckLog, FailureLog;
        public int CheckedText, FailedText, DownloadingText, DownloadFailedText;
        /// <summary>The data set shows a failed manifest on the loading screen before logging it; the bundle set after.</summary>
        public bool ShowsFailureFirst;
    }

    static readonly FileSet[] SETS =
    {
        new()
        {
            Manifest = Const.VersionName, BaseUri = () => Const.AssetBundleURI,
            CheckLog = "Check game version: ", FailureLog = "Failed to load version file: ",
            CheckedText = BuildInText.BUNDLE_VERSION_CHECKED, FailedText = BuildInText.BUNDLE_VERSION_FAILED,
            DownloadingText = BuildInText.DOWNLOADING_BUNDLES, DownloadFailedText = BuildInText.BUNDLE_DOWNLOAD_FAILED,
        },
        new()
        {
            Manifest = Const.XVersionName, BaseUri = () => Const.DataURI,
            CheckLog = "Check data version: ", FailureLog = "Failed to load data version file: ",
            CheckedText = BuildInText.DATA_VERSION_CHECKED, FailedText = BuildInText.DATA_VERSION_FAILED,
            DownloadingText = BuildInText.DOWNLOADING_DATA, DownloadFailedText = BuildInText.DATA_DOWNLOAD_FAILED,
            ShowsFailureFirst = true,
        },
    };

    LoadingProgress mProgress;
    AssetManager mAssets;
    LangManager mLang;

    public override void Initialize()
    {
        base.Initialize();
        mProgress = new LoadingProgress(facade);
        mAssets = facade.GetManager<AssetManager>();
        mLang = facade.GetManager<LangManager>();
        StopAllTasks();
        StartTask(CheckVersion());
    }

    public void DecodeVersionFile(string content, Dictionary<string, string> dict, Dictionary<string, ulong> size = null) =>
        VersionManifest.Decode(content, dict, size);

    /// <summary>
    /// The file a download or a manifest is written to before it is renamed over <paramref name="name"/>:
    /// its length does not grow with the name, so any name the file system takes also has one.
    /// </summary>
    public static string TemporaryPath(string name) => Const.CachePath + Util.MD5(name) + PARTIAL_SUFFIX;

    public void CompareVersionFile(Dictionary<string, string> local, Dictionary<string, string> stream, Dictionary<string, string> remote, List<string> files) =>
        Compare(local, stream, remote, files);

    public void CompareDataVersionFile(Dictionary<string, string> local, Dictionary<string, string> stream, Dictionary<string, string> remote, List<string> files) =>
        Compare(local, stream, remote, files);

    void Compare(Dictionary<string, string> local, Dictionary<string, string> stream, Dictionary<string, string> remote, List<string> files)
    {
        foreach (var (name, digest) in remote)
        {
            if (stream.TryGetValue(name, out var packaged) && packaged == digest) continue;
            mAssets.AddAssetFlag(name);
            var cached = Const.CachePath + name;
            if (File.Exists(cached))
            {
                if (local.TryGetValue(name, out var vouched) && vouched == digest) continue;
                if (CachedDigest(cached) == digest) continue;
            }
            files.Add(name);
        }
    }

    static string CachedDigest(string path)
    {
        try { return Util.MD5File(path); }
        catch (Exception ex)
        {
            // An unreadable cached copy is as good as missing: it is downloaded again.
            Util.LogWarning(ex.Message);
            return null;
        }
    }

    /// <summary>One manifest of one set, fetched and checked, and the files of the set to download.</summary>
    sealed class Fetched
    {
        public FileSet Set;
        public readonly List<string> Files = new();
        public string Error;
        public byte[] Bytes;
        public string Text;
        public readonly Dictionary<string, string> Remote = new();
        public readonly Dictionary<string, ulong> Size = new();
        public List<VersionManifest.RefusedLine> Refused = new();
    }

    IEnumerator FetchManifest(string url, Fetched into)
    {
        WebRequest request;
        try { request = WebRequest.Get(url, MAX_MANIFEST_BYTES).Send(); }
        catch (ArgumentException ex)
        {
            // A config without a usable "ASSET" (or "DATA") gives no URL: shown and retried like a failed request.
            into.Error = ex.Message;
            yield break;
        }
        yield return request;
        if (!request.IsSuccess)
        {
            into.Error = request.Error;
            request.Dispose();
            yield break;
        }
        into.Bytes = request.Bytes;
        into.Text = request.Text;
        request.Dispose();

        var key = PackagedKey();
        if (key != null)
        {
            var sig = WebRequest.Get(url + ManifestSignature.SIGNATURE_EXTENSION, MAX_SIGNATURE_BYTES).Send();
            yield return sig;
            string problem = sig.IsSuccess
                ? ManifestSignature.Check(key, into.Bytes, sig.Text)
                : "no signature (" + sig.Error + ")";
            sig.Dispose();
            if (problem != null)
            {
                into.Error = "untrusted manifest: " + problem;
                yield break;
            }
        }

        into.Refused = VersionManifest.Decode(into.Text, into.Remote, into.Size);
        LogRefused(url, into.Refused);
    }

    static void LogRefused(string manifest, List<VersionManifest.RefusedLine> refused)
    {
        foreach (var line in refused) Util.LogWarning("Refused manifest line: " + manifest + " " + line);
    }

    /// <summary>
    /// The first refused line of a server manifest whose file has to be downloaded, or null. A file
    /// with an unusable name has no packaged or cached copy the host would read, so it is always
    /// needed; one without a usable size is needed when the comparison listed it.
    /// </summary>
    static VersionManifest.RefusedLine Blocking(Fetched fetched)
    {
        foreach (var line in fetched.Refused)
        {
            if (string.IsNullOrEmpty(line.Name)) continue;
            if (line.NameRefused || (fetched.Files.Contains(line.Name) && !fetched.Size.ContainsKey(line.Name))) return line;
        }
        return null;
    }

    static string PackagedKey()
    {
        var relative = ManifestSignature.KEY_FILE;
        return StreamingAssets.Exists(relative) ? StreamingAssets.ReadText(relative) : null;
    }

    Dictionary<string, string> ReadCached(string name)
    {
        var dict = new Dictionary<string, string>();
        var path = Const.CachePath + name;
        if (File.Exists(path)) LogRefused(path, VersionManifest.Decode(Util.GetFileText(path), dict));
        return dict;
    }

    Dictionary<string, string> ReadPackaged(string name)
    {
        var dict = new Dictionary<string, string>();
        LogRefused(Const.AssetsPath + name, VersionManifest.Decode(mAssets.LoadStreamingText(Const.AssetsPath + name), dict));
        return dict;
    }

    public IEnumerator CheckVersion()
    {
        while (true)
        {
            var checks = new Fetched[SETS.Length];
            bool checkedAll = true;
            for (int i = 0; i < SETS.Length && checkedAll; i++)
            {
                checks[i] = new Fetched { Set = SETS[i] };
                yield return CheckSet(checks[i]);
                checkedAll = checks[i].Error == null;
            }
            if (!checkedAll)
            {
                yield return new WaitForSeconds(MANIFEST_RETRY);
                continue;
            }

            if (checks.All(check => check.Files.Count == 0))
            {
                UpdateComplete();
                yield break;
            }

            ulong total = 0;
            foreach (var check in checks)
                foreach (var f in check.Files) total += check.Size.GetValueOrDefault(f);
            Util.Log("Total Download Bytes: " + total / 1024 + " KB...");
            var progress = new Progress { Total = total, Files = checks.Sum(check => check.Files.Count) };

            var changing = new HashSet<string>(StringComparer.Ordinal);
            foreach (var check in checks) changing.UnionWith(check.Files);
            foreach (var check in checks) Unvouch(check.Set.Manifest, changing);

            // Each cached manifest is written once every file of its set is in the cache.
            foreach (var check in checks)
            {
                foreach (var name in check.Files)
                    yield return Download(check.Set, name, check.Remote[name], check.Size[name], progress);
                WriteManifest(check.Set.Manifest, check.Bytes);
            }

            UpdateComplete();
            yield break;
        }
    }

    /// <summary>
    /// Fetches a set's server manifest and compares it with the packaged and the cached one into
    /// <see cref="Fetched.Files"/>; a failure is shown and logged, and left in <see cref="Fetched.Error"/>.
    /// </summary>
    IEnumerator CheckSet(Fetched fetched)
    {
        var set = fetched.Set;
        var url = set.BaseUri() + set.Manifest;
        Util.Log(set.CheckLog + url);
        yield return FetchManifest(url, fetched);
        if (fetched.Error == null)
        {
            Show(set.CheckedText, 1f);
            var local = ReadCached(set.Manifest);
            if (!File.Exists(Const.CachePath + set.Manifest) && !Directory.Exists(Const.CachePath)) Directory.CreateDirectory(Const.CachePath);
            var stream = ReadPackaged(set.Manifest);
            Compare(local, stream, fetched.Remote, fetched.Files);
            if (Blocking(fetched) is { } bad) fetched.Error = "bad manifest: " + bad;
        }
        if (fetched.Error == null) yield break;
        if (set.ShowsFailureFirst) Show(set.FailedText, fetched.Error, 0f);
        Util.LogError(set.FailureLog + url + "\n" + fetched.Error);
        if (!set.ShowsFailureFirst) Show(set.FailedText, fetched.Error, 0f);
    }

    void Show(int text, float progress) => mProgress.Show(mLang.GetBuildInText(text), progress);

    void Show(int text, string detail, float progress) => mProgress.Show(mLang.GetBuildInText(text) + detail, progress);

    sealed class Progress
    {
        public ulong Total;
        public ulong Downloaded;
        public int Files;
        public int FilesDone;

        // With no bytes to count (every size 0) the bar moves by files instead.
        public float At(long receiving) => Total > 0
            ? (float)(Downloaded + (ulong)System.Math.Max(0, receiving)) / (float)Total
            : Files == 0 ? 1f : (float)FilesDone / Files;
    }

    /// <summary>
    /// Takes the lines about to change out of a cached manifest, on the disk, before the first of
    /// those files is replaced: a run cut short then leaves a manifest that vouches only for files
    /// it still describes, whatever the server lists next time.
    /// </summary>
    static void Unvouch(string manifest, HashSet<string> changing)
    {
        var path = Const.CachePath + manifest;
        if (!File.Exists(path)) return;
        var lines = Util.GetFileText(path).Split('\n');
        var kept = lines.Where(line => !changing.Contains(line.Split('|')[0].Trim())).ToArray();
        if (kept.Length == lines.Length) return;
        DurableFile.Replace(path, TemporaryPath(manifest), System.Text.Encoding.UTF8.GetBytes(string.Join("\n", kept)));
    }

    /// <summary>
    /// Downloads one file into a temporary file beside its target, verifies it against the server
    /// digest and only then moves it into place; retries every 2 s until it succeeds. A body longer
    /// than the manifest's size fails at once.
    /// </summary>
    IEnumerator Download(FileSet set, string name, string digest, ulong size, Progress progress)
    {
        var baseUrl = set.BaseUri();
        var target = Const.CachePath + name;
        var partial = TemporaryPath(name);
        while (true)
        {
            var url = baseUrl + name;
            Util.Log("Update file: " + url);
            var request = WebRequest.GetFile(url, partial, (long)System.Math.Min(size, long.MaxValue));
            request.HashBody = true; // verified as it arrives: the file is not read back
            request.Send();
            while (true)
            {
                Show(set.DownloadingText, progress.At(request.BytesReceived));
                if (request.IsDone) break;
                yield return null;
            }
            string error = request.IsSuccess ? null : request.Error;
            long received = request.BytesReceived;
            var actual = request.BodyMd5;
            request.Dispose();
            if (error == null && actual != digest)
                error = "the downloaded file's digest " + actual + " is not the server's " + digest;
            if (error == null)
            {
                File.Move(partial, target, overwrite: true);
                progress.Downloaded += (ulong)received;
                progress.FilesDone++;
                yield break;
            }
            TryDelete(partial);
            Util.LogError("Failed to load '" + url + "'.\n" + error);
            Show(set.DownloadFailedText, name, 0f);
            yield return new WaitForSeconds(FILE_RETRY);
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException ex) { Util.LogWarning(ex.Message); }
    }

    /// <summary>
    /// Replaces a cached manifest by renaming a complete copy over it, so a process that dies
    /// mid-write leaves the old one. (No flush to the disk: that would wait for every downloaded
    /// byte to reach it, and guards against power loss only.)
    /// </summary>
    static void WriteManifest(string name, byte[] content)
    {
        var target = Const.CachePath + name;
        var partial = TemporaryPath(name);
        File.WriteAllBytes(partial, content);
        File.Move(partial, target, overwrite: true);
    }

    public void UpdateComplete()
    {
        Util.Log("Check version finish...");
        GC.Collect();
        Show(BuildInText.READY, 1f);
        facade.SendNotification(Note.STARTUP);
    }
}
