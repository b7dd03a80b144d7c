using Lantern.Engine.Raylib;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// The demo bundled and served on 127.0.0.1 with a fresh data folder, ready for the player to
/// download and run it in a window; <see cref="RunScreen"/> opens one of its screens at start.
/// </summary>
public sealed class DemoGame : IAsyncLifetime
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "lantern-demo-window-" + Guid.NewGuid().ToString("N"));
    public readonly Display Display = new();
    ContentServer mServer;

    /// <summary>The development server's fault switches (the web pictures' routes among them).</summary>
    public FaultSwitches Faults => mServer.Faults;

    public static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new FileInfo(thisFile).Directory; dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lantern.sln above " + thisFile);
    }

    public async Task InitializeAsync()
    {
        Bundler.Run(new BundlerOptions { Source = Path.Combine(RepoRoot(), "demo"), Output = Dir + "/served" });
        mServer = new ContentServer(new ContentServerOptions { Root = Dir + "/served", Version = "1.0.0", WebRoot = Path.Combine(RepoRoot(), "demo", "Web") });
        await mServer.StartAsync();
        Directory.CreateDirectory(Dir + "/streaming/ab");
        File.WriteAllText(Dir + "/streaming/Setting.xml",
            $"<settings><setting version=\"1.0.0\" server=\"{mServer.BaseUrl}\" channel=\"test\" build=\"1\" appid=\"com.lantern.demotest\" /></settings>");
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        Display.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>The remote config served ({host}, {version} and {asset} filled in when served); a test may point the game elsewhere.</summary>
    public string Config
    {
        get => mServer.ConfigTemplate;
        set => mServer.ConfigTemplate = value;
    }

    /// <summary>Runs the player for <paramref name="frames"/> frames and writes the last one to <paramref name="screenshot"/>.</summary>
    public (int exit, string output) Run(string screenshot, int frames = 300, IReadOnlyDictionary<string, string> environment = null, params string[] extra)
    {
        var args = new List<string> { "--frames", frames.ToString(), "--screenshot", screenshot,
            "--streaming", Dir + "/streaming", "--data", Dir + "/data", "--language", "en_US" };
        args.AddRange(extra);
        return PlayerProcess.Run(Display.Name, environment, args.ToArray());
    }

    /// <summary>Runs the demo with the screen of module game.screens.<paramref name="screen"/> opened at start.</summary>
    public (int exit, string output) RunScreen(string screen, string screenshot, int frames = 300, params string[] extra) =>
        Run(screenshot, frames, new Dictionary<string, string> { ["LANTERN_DEMO_SCREEN"] = screen }, extra);

    /// <summary>
    /// Runs the demo logged in (the login skipped) with the game view of module
    /// game.views.<paramref name="view"/> opened over the lobby; the native stand-in answers SDK calls.
    /// </summary>
    public (int exit, string output) RunView(string view, string screenshot, int frames = 300, params string[] extra) =>
        Run(screenshot, frames, new Dictionary<string, string> { ["LANTERN_DEMO_VIEW"] = view },
            new[] { "--native", Path.Combine(RepoRoot(), "demo", "native.json") }.Concat(extra).ToArray());

    /// <summary>As <see cref="RunView"/>, with the player's output read as it comes.</summary>
    public LinePlayer StartView(string view, string screenshot, int frames, params string[] extra) =>
        LinePlayer.Start(Display.Name, new Dictionary<string, string> { ["LANTERN_DEMO_VIEW"] = view },
            new[] { "--frames", frames.ToString(), "--screenshot", screenshot, "--streaming", Dir + "/streaming", "--data", Dir + "/data",
                "--language", "en_US", "--native", Path.Combine(RepoRoot(), "demo", "native.json") }.Concat(extra).ToArray());

    /// <summary>The RGBA pixels of a PNG, rows from the top.</summary>
    public static (byte[] pixels, int width, int height) Read(string png)
    {
        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(png), Path.GetFileName(png), out int w, out int h);
        return (pixels, w, h);
    }
}
