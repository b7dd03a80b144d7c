/*
 * Sets up one hot-update run in process and records what it does. InitializeAsync builds a fresh
 * folder tree, points the engine's static paths and configuration at it and starts the server; the
 * test then publishes files with the Serve, Package and Cache helpers, calls Start, and steps
 * frames through RunUntil. Meanwhile the log listener and the Recorder mediator fill Log, Progress
 * and Startups, which tests read afterwards. The engine state is static, so DisposeAsync has to
 * detach the listener and reset the runtime before another test uses it.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.Engine;
using Lantern.Host.Notifications;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Boot.Tests;

/// <summary>
/// A package, a download cache and a real content server on 127.0.0.1 for one hot-update run:
/// the test writes files into the package and the server, then runs the frame loop until "Startup".
/// </summary>
public class UpdateFixture : IAsyncLifetime
{
    /// <summary>
    /// The server, the cache path and Const.AppVersion all take this value; if they differed, files
    /// from CacheFiles would land in another version's folder.
    /// </summary>
    public const string VERSION = "1.0.0";
    public readonly string Root = Path.Combine(Path.GetTempPath(), "lantern-boot-" + Guid.NewGuid().ToString("N"));
    public string Served => Root + "/served";
    public string Package => Root + "/streaming/ab";
    public string Cache => Root + "/data/cache/" + VERSION;
    public ContentServer Server;
    public readonly List<(float gameTime, string label, float progress)> Progress = new();
    public readonly List<(float gameTime, string text)> Log = new();
    public int Startups;
    public FixManager Fix;
    public AssetManager Assets;
    Action<LogLevel, string> mListener;

    public async Task InitializeAsync()
    {
        Runtime.Reset();
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Root + "/data");
        Application.PersistentDataPath = Root + "/data";
        Application.StreamingAssetsPath = Root + "/streaming";
        StreamingAssets.Initialize();
        EngineLog.WriteToStandardOutput = false;
        // The lock covers messages logged off the frame loop's thread. The delegate stays in a
        // field because DisposeAsync must unsubscribe the same instance from the static event.
        mListener = (_, text) => { lock (Log) Log.Add((Time.GameTime, text)); };
        EngineLog.MessageLogged += mListener;
        Server = new ContentServer(new ContentServerOptions { Root = Served, Version = VERSION });
        await Server.StartAsync();
        Const.AppVersion = VERSION;
        // Set only after StartAsync, so the configured address is that of a running server.
        Config.Set("ASSET#" + Server.AssetUrl);
    }

    public async Task DisposeAsync()
    {
        EngineLog.MessageLogged -= mListener;
        // The timeout is static: a value shortened by one test would otherwise carry over to the
        // next.
        WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(20);
        await Server.DisposeAsync();
        Runtime.Reset();
        // A file still held open leaves a temporary folder behind instead of failing the test; the
        // GUID in Root keeps it from colliding with later runs.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Writes files and a manifest listing them into a folder; returns the manifest text.</summary>
    public static string Publish(string dir, string manifest, params (string name, string content)[] files)
    {
        var lines = new StringBuilder();
        foreach (var (name, content) in files)
        {
            // Digest and size are both taken from the UTF-8 bytes, not the characters: "é" is
            // listed with size 2.
            var bytes = Encoding.UTF8.GetBytes(content);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
            lines.Append(name).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.Length).Append('\n');
        }
        var text = lines.ToString();
        // Replaces the manifest whole, so a second call for the same folder drops the earlier
        // lines while the earlier files stay on disk, unlisted. With no files the manifest is
        // written empty.
        File.WriteAllText(Path.Combine(dir, manifest), text);
        return text;
    }

    public void ServeBundles(params (string name, string content)[] files) => Publish(Served, "version.txt", files);
    public void ServeData(params (string name, string content)[] files) => Publish(Served, "xversion.txt", files);
    public void PackageBundles(params (string name, string content)[] files) => Publish(Package, "version.txt", files);
    public void PackageData(params (string name, string content)[] files) => Publish(Package, "xversion.txt", files);

    /// <summary>
    /// A null manifest leaves files in the cache that no manifest lists: Publish always writes one,
    /// so it goes to a throwaway name and is deleted. The folder is created only here, so a test
    /// that skips this call begins without a cache folder.
    /// </summary>
    public void CacheFiles(string manifest, params (string name, string content)[] files)
    {
        Directory.CreateDirectory(Cache);
        var text = Publish(Cache, manifest ?? "ignored.txt", files);
        if (manifest == null) File.Delete(Path.Combine(Cache, "ignored.txt"));
    }

    /// <summary>Creates the managers the update needs and starts it.</summary>
    public void Start()
    {
        var main = new Node("Main");
        SceneManager.KeepAcrossLoads(main);
        var facade = AppFacade.Instance;
        facade.MainObject = main;
        // These tests end at "Startup": what it starts belongs to the boot tests.
        facade.RemoveCommand(Note.STARTUP);
        Assets = facade.AddManager<AssetManager>();
        facade.AddManager<LangManager>().Initialize();
        // Registered before Fix.Initialize so that the Recorder already listens when the update
        // sends its first notification.
        facade.RegisterMediator(new Recorder(this));
        Fix = facade.AddManager<FixManager>();
        Fix.Initialize();
    }

    /// <summary>Runs frames of 1/60 s of game time, giving the network real time, until "Startup" or the real-time limit.</summary>
    public bool RunUntilStartup(double realSeconds = 30) => RunUntil(() => Startups > 0, realSeconds);

    public bool RunUntil(Func<bool> done, double realSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // running a frame. Game time advances by 1/60 s a frame whatever the real time: 60 frames
        // make one game second, even if they pass in a fraction of a real one.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            FrameLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public IReadOnlyList<string> ServedPaths => Server.Requests.Select(r => r.Path).ToList();

    sealed class Recorder : Mediator
    {
        readonly UpdateFixture mFixture;
        public Recorder(UpdateFixture f) : base("UpdateRecorder") { mFixture = f; }
        public override string[] ListNotificationInterests() => new[] { Note.UPDATE_PROGRESS, Note.STARTUP };
        public override void HandleNotification(INotification n)
        {
            // Returns before the cast below, which holds only for progress notifications. Counting
            // instead of setting a flag lets a test notice a second "Startup".
            if (n.Name == Note.STARTUP) { mFixture.Startups++; return; }
            var d = (PreloadViewData)n.Body;
            mFixture.Progress.Add((Time.GameTime, d.label, d.progress));
        }
    }
}
