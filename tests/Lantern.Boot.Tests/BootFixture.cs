using Lantern.Engine;
using Lantern.Host.Notifications;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Boot.Tests;

/// <summary>
/// The whole boot against a real content server serving the bundled demo: the first scene, the
/// boot commands, the game manager, the hot update and the demo's Lua main.
/// </summary>
public class BootFixture : IAsyncLifetime
{
    public const string VERSION = "1.0.0";
    public const string MAIN_RAN = "Lantern demo: 3000 items";
    static readonly Lazy<string> mServedOnce = new(BundleDemo);

    public readonly string Root = Path.Combine(Path.GetTempPath(), "lantern-fullboot-" + Guid.NewGuid().ToString("N"));
    public string Served { get; private set; }
    public string Cache => Root + "/data/cache/" + VERSION;
    public ContentServer Server;
    public readonly List<(float gameTime, LogLevel level, string text)> Log = new();
    public readonly List<(float gameTime, string label, float progress)> Progress = new();
    Action<LogLevel, string> mListener;

    /// <summary>The checkout this test was compiled from (its demo/ is the content under test).</summary>
    public static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new FileInfo(thisFile).Directory; dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Lantern.sln) was not found above " + thisFile);
    }

    static string BundleDemo()
    {
        var output = Path.Combine(Path.GetTempPath(), "lantern-fullboot-served-" + Guid.NewGuid().ToString("N"));
        Bundler.Run(new BundlerOptions { Source = Path.Combine(RepoRoot(), "demo"), Output = output });
        return output;
    }

    public virtual string ConfigText => "ASSET#{asset}\nDEBUG#1\nBUILD#1";

    public async Task InitializeAsync()
    {
        Runtime.Reset();
        // Pictures and text as the player decodes them (no window needed).
        Lantern.Engine.Raylib.RaylibBackend.InstallCpuServices();
        EngineLog.WriteToStandardOutput = false;
        mListener = (level, text) => { lock (Log) Log.Add((Time.GameTime, level, text)); };
        EngineLog.MessageLogged += mListener;

        // Every test gets its own copy: some damage or change the served files.
        Served = Root + "/served";
        Directory.CreateDirectory(Served);
        foreach (var f in Directory.GetFiles(mServedOnce.Value)) File.Copy(f, Path.Combine(Served, Path.GetFileName(f)));
        Server = new ContentServer(new ContentServerOptions { Root = Served, Version = VERSION, ConfigTemplate = ConfigText });
        await Server.StartAsync();

        Directory.CreateDirectory(Root + "/streaming/ab");
        Directory.CreateDirectory(Root + "/data");
        File.WriteAllText(Root + "/streaming/Setting.xml",
            $"<settings><setting version=\"{VERSION}\" server=\"{Server.BaseUrl}\" channel=\"test\" build=\"1\" appid=\"com.lantern.boottest\" /></settings>");
        Application.PersistentDataPath = Root + "/data";
        Application.StreamingAssetsPath = Root + "/streaming";
        SceneManager.SetBuildScenes(HostScenes.ALL);
    }

    public async Task DisposeAsync()
    {
        EngineLog.MessageLogged -= mListener;
        WebRequest.DefaultIdleTimeout = TimeSpan.FromSeconds(20);
        await Server.DisposeAsync();
        Runtime.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>As if the application were started again: fresh engine, facade and settings, same disk.</summary>
    public void NewProcess()
    {
        Runtime.Reset();
        Lantern.Engine.Raylib.RaylibBackend.InstallCpuServices();
        Application.PersistentDataPath = Root + "/data";
        Application.StreamingAssetsPath = Root + "/streaming";
        SceneManager.SetBuildScenes(HostScenes.ALL);
        EngineLog.WriteToStandardOutput = false;
        EngineLog.MessageLogged += mListener;
    }

    /// <summary>Loads the first scene: the entry starts the boot.</summary>
    public void Boot()
    {
        SceneManager.LoadSceneNow(HostScenes.FIRST);
        FrameLoop.Step(1f / 60f);
        AppFacade.Instance.RegisterMediator(new ProgressRecorder(this));
    }

    public int Count(string text) { lock (Log) return Log.Count(l => l.text == text); }
    public int Requests(string name) => Server.Requests.Count(r => r.Path.EndsWith("/" + name));

    /// <summary>Frames of 1/60 s of game time, with real time for the network, until the condition holds.</summary>
    public bool RunUntil(Func<bool> done, double realSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) return false;
            FrameLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) { FrameLoop.Step(1f / 60f); Thread.Sleep(1); }
    }

    public string Errors()
    {
        lock (Log) return string.Join("\n", Log.Where(l => l.level == LogLevel.Error).Select(l => l.text));
    }

    sealed class ProgressRecorder : Mediator
    {
        readonly BootFixture mFixture;
        public ProgressRecorder(BootFixture f) : base("BootProgressRecorder") { mFixture = f; }
        public override string[] ListNotificationInterests() => new[] { Note.UPDATE_PROGRESS };
        public override void HandleNotification(INotification n)
        {
            var d = (PreloadViewData)n.Body;
            mFixture.Progress.Add((Time.GameTime, d.label, d.progress));
        }
    }
}
