/*
 * Starts the player with a file of prepared native answers and with typed lines on stdin, and
 * checks that both reach the Lua scripts as messages. Output handlers collect the player's lines
 * in a list, whose lock also serves as the signal WaitFor sleeps on. The second test needs no
 * process: it parses the options and loads a broken answer file directly.
 */
using System.Diagnostics;
using Lantern.Player;

namespace Lantern.Boot.Tests;

/// <summary>The player's desktop stand-in for the native side: --native FILE answers calls, --native-stdin delivers typed lines.</summary>
public sealed class PlayerNativeTests : IDisposable
{
    static readonly TimeSpan WAIT = TimeSpan.FromSeconds(60);
    readonly string mRoot = Path.Combine(Path.GetTempPath(), "lantern-native-" + Guid.NewGuid().ToString("N"));

    public PlayerNativeTests()
    {
        Directory.CreateDirectory(Path.Combine(mRoot, "lua"));
        // The script makes two native calls and prints each message that comes back, so the test
        // can follow the exchange on stdout.
        File.WriteAllText(Path.Combine(mRoot, "lua", "main.lua"), """
            sdk_mgr = { message = function(name, payload) print("native message: " .. name .. " / " .. payload) end }
            function main()
                local sdk = SDKAdapter.GetInstance()
                sdk:Help()
                sdk:Login(1)
            end
            """);
        // Only login has an answer, so the call to help goes unanswered. The text before "|"
        // becomes the message name and the rest its payload.
        File.WriteAllText(Path.Combine(mRoot, "answers.json"), """{ "login": [ { "after": 0.2, "send": "login|{\"uid\":42}" } ] }""");
    }

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    [Fact]
    public void AnswersFromTheFileAndTypedLinesReachTheScripts()
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { PlayerProcess.PlayerDll, "--headless", "--lua-dir", Path.Combine(mRoot, "lua"), "--data", Path.Combine(mRoot, "data"),
                     "--native", Path.Combine(mRoot, "answers.json"), "--native-stdin" })
            info.ArgumentList.Add(a);
        var lines = new List<string>();
        using var p = new Process { StartInfo = info };
        // The handlers run on other threads, hence the lock. Null data marks the end of the
        // stream, and the pulse wakes a waiting WaitFor to look again.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) { lines.Add(e.Data); Monitor.PulseAll(lines); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) { lines.Add("stderr: " + e.Data); Monitor.PulseAll(lines); } };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            WaitFor(lines, "native message: login / {\"uid\":42}");
            // No wait is needed: the script calls Help before Login, so this line comes ahead of
            // the login answer on the same stream.
            Assert.Contains("Native call ignored: help", Snapshot(lines));
            p.StandardInput.WriteLine("bound|wechat");
            p.StandardInput.Flush();
            WaitFor(lines, "native message: bound / wechat");
        }
        finally
        {
            // The player gets no frame limit here, so the test has to end it, also after a failed
            // assertion. Waiting for its exit lets Dispose delete the folder afterwards.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit();
        }
    }

    [Fact]
    public void ABadAnswerFileStopsThePlayerNamingIt()
    {
        var file = Path.Combine(mRoot, "answers.json");
        File.WriteAllText(file, """{ "login": [ { "send": 5 } ] }""");
        var o = PlayerOptions.Parse(new[] { "--native", file, "--native-stdin" });
        // Parsing only records the path and does not read the file, so the bad content shows up at
        // Load.
        Assert.Equal((file, true), (o.NativeFile, o.NativeStdin));
        var error = Assert.Throws<InvalidDataException>(() => Lantern.Engine.NativeAnswerFile.Load(file, "SDKAdapter", "OnMessage"));
        Assert.Equal(file + ": \"login\" answer 1: \"send\" is a text", error.Message);
    }

    static List<string> Snapshot(List<string> lines)
    {
        // The copy is made under the lock, so the caller can search it while the handlers go on
        // adding lines.
        lock (lines) return lines.ToList();
    }

    static void WaitFor(List<string> lines, string line)
    {
        var clock = Stopwatch.StartNew();
        lock (lines)
        {
            while (!lines.Contains(line))
            {
                // The limit covers the whole wait: each wake-up for another line leaves less time
                // instead of starting the 60 seconds again.
                var left = WAIT - clock.Elapsed;
                if (left <= TimeSpan.Zero) throw new TimeoutException("no line \"" + line + "\" in:\n" + string.Join("\n", lines));
                // Wait gives up the lock while it sleeps, which lets the handlers add lines, and
                // takes it back before the list is searched again.
                Monitor.Wait(lines, left);
            }
        }
    }

    /// <summary>
    /// Prefers the dotnet that runs this test. When the tests run under another executable, it
    /// takes DOTNET_HOST_PATH, and last the dotnet found on the search path.
    /// </summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
