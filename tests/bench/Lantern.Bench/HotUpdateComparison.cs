using System.Diagnostics;
using System.Security.Cryptography;
using Lantern.Engine;
using Lantern.Host.Notifications;
using Lantern.Host;
using Lantern.Tools;

namespace Lantern.Bench;

/// <summary>
/// The hot update's two heavy steps against the tools a developer would compare them with, in one
/// run: hashing 200 MB of cache files with Util.MD5File against md5sum, and downloading one 100 MB
/// bundle through the hot update (download, digest check, move into the cache) against curl, both
/// from the local content server. Ratios are speeds: reference time / our time.
/// </summary>
public static class HotUpdateComparison
{
    const int FILES = 50, FILE_MB = 4, BUNDLE_MB = 100, ROUNDS = 3;

    public static int Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "lantern-bench-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Console.WriteLine("load average at start: " + LoadAverage.Read());
            var (ours, md5sum) = HashRound(root);
            var (update, curl, checkedCurl) = DownloadRound(root).GetAwaiter().GetResult();
            Console.WriteLine();
            Console.WriteLine("| Hot update step | Lantern | Reference | Speed vs reference (goal) |");
            Console.WriteLine("|---|---|---|---|");
            Console.WriteLine($"| MD5 of {FILES * FILE_MB} MB of cache files | {ours:F3} s | md5sum {md5sum:F3} s | {md5sum / ours:F2}x (>= 0.9x) |");
            Console.WriteLine($"| one {BUNDLE_MB} MB bundle from the local server | {update:F3} s | curl {curl:F3} s | {curl / update:F2}x (>= 0.8x) |");
            // curl checks nothing; the update hashes every byte it keeps, as curl followed by md5sum does
            Console.WriteLine($"| the same, checked | {update:F3} s | curl, then md5sum {checkedCurl:F3} s | {checkedCurl / update:F2}x |");
            Console.WriteLine("load average at end: " + LoadAverage.Read());
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static (double ours, double md5sum) HashRound(string root)
    {
        var dir = Path.Combine(root, "cache");
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        var block = new byte[FILE_MB << 20];
        for (int i = 0; i < FILES; i++)
        {
            RandomNumberGenerator.Fill(block);
            var f = Path.Combine(dir, $"file{i:D2}.ab");
            File.WriteAllBytes(f, block);
            files.Add(f);
        }
        foreach (var f in files) Lantern.Host.Util.MD5File(f); // warm the page cache for both sides
        double ours = Best(() => { foreach (var f in files) Lantern.Host.Util.MD5File(f); });
        double theirs = Best(() => RunProcess("md5sum", files));
        return (ours, theirs);
    }

    static async Task<(double update, double curl, double checkedCurl)> DownloadRound(string root)
    {
        var served = Path.Combine(root, "served");
        Directory.CreateDirectory(served);
        var big = new byte[BUNDLE_MB << 20];
        RandomNumberGenerator.Fill(big);
        File.WriteAllBytes(Path.Combine(served, "big.ab"), big);
        File.WriteAllText(Path.Combine(served, "version.txt"), $"big.ab|{Convert.ToHexStringLower(MD5.HashData(big))}|{big.Length}");
        File.WriteAllText(Path.Combine(served, "xversion.txt"), "");
        big = null;

        // The content server runs in a process of its own, as it does beside a player.
        using var server = StartServer(served, out var assetUrl);
        // Each side's 100 MB file is deleted after its round, outside the time: neither pays for freeing the last one.
        string data = null;
        double update = Best(() => data = HotUpdateOnce(root, assetUrl), () => Directory.Delete(data, true));
        var target = Path.Combine(root, "curl.ab");
        double curl = Best(() => RunProcess("curl", new[] { "-s", "-o", target, assetUrl + "android/big.ab" }), () => File.Delete(target));
        double checkedCurl = Best(() =>
        {
            RunProcess("curl", new[] { "-s", "-o", target, assetUrl + "android/big.ab" });
            RunProcess("md5sum", new[] { target });
        }, () => File.Delete(target));
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync();
        return (update, curl, checkedCurl);
    }

    static Process StartServer(string served, out string assetUrl)
    {
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var tools = Path.Combine(AppContext.BaseDirectory, "lantern-tools.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tools, "serve", served, "--port", port.ToString(), "--no-game" }) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the content server did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        assetUrl = $"http://127.0.0.1:{port}/1.0.0/assets/";
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            try { using var c = new System.Net.Sockets.TcpClient(); c.Connect(System.Net.IPAddress.Loopback, port); return p; }
            catch (System.Net.Sockets.SocketException) when (DateTime.UtcNow < deadline && !p.HasExited) { Thread.Sleep(100); }
        }
    }

    /// <summary>Runs a hot update from a fresh data directory up to where the scripts would start; returns the directory.</summary>
    static string HotUpdateOnce(string root, string assetUrl)
    {
        Runtime.Reset(); // a fresh engine, facade and settings per round, as a fresh process would have
        EngineLog.WriteToStandardOutput = false;
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = data;
        Application.StreamingAssetsPath = Path.Combine(root, "streaming");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        StreamingAssets.Initialize();
        Const.AppVersion = "1.0.0";
        Const.IsDebug = false;
        Config.Set("ASSET#" + assetUrl);
        var main = new Node("Main");
        var facade = AppFacade.Instance;
        facade.MainObject = main;
        facade.AddManager<AssetManager>();
        facade.AddManager<LangManager>().Initialize();
        facade.RemoveCommand(Note.STARTUP); // the measurement ends where the scripts would start
        var done = new StartupWatch();
        facade.RegisterMediator(done);
        facade.AddManager<FixManager>().Initialize();
        // Frames are paced as a player paces them (here far faster than 60 per second), not spun.
        while (!done.Seen)
        {
            FrameLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return data;
    }

    sealed class StartupWatch : Mediator
    {
        public bool Seen;
        public StartupWatch() : base("BenchStartupWatch") { }
        public override string[] ListNotificationInterests() => new[] { Note.STARTUP };
        public override void HandleNotification(INotification n) => Seen = true;
    }

    static double Best(Action run, Action after = null)
    {
        double best = double.MaxValue;
        for (int i = 0; i < ROUNDS; i++)
        {
            var clock = Stopwatch.StartNew();
            run();
            best = Math.Min(best, clock.Elapsed.TotalSeconds);
            after?.Invoke();
        }
        return best;
    }

    static void RunProcess(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed with {p.ExitCode}");
    }
}
