namespace Lantern.Window.Tests;

/// <summary>The player's log file: DATA/log/lantern.log holds what standard output showed, and why a run failed.</summary>
public class LogFileTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-log-file-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheLogFileHoldsTheWholeLogAndTheReasonARunFailed()
    {
        Directory.CreateDirectory(mDir + "/lua");
        File.WriteAllText(mDir + "/lua/main.lua", "function main() print('hello from main') error('main gave up') end");
        var log = mDir + "/data/log/lantern.log";

        var (exit, output) = PlayerProcess.Run(null, "--headless", "--frames", "20", "--lua-dir", mDir + "/lua", "--data", mDir + "/data", "--streaming", mDir + "/streaming");
        Assert.Equal(1, exit);
        var text = File.ReadAllText(log);
        Assert.StartsWith("Log file: " + log + "\n", text);
        Assert.Contains("hello from main\n", text);
        Assert.Contains("main.lua:1: main gave up\nstack traceback:", text);
        Assert.Equal(output.Replace("\r\n", "\n"), text);
        Assert.DoesNotContain("   at Lantern.", text);

        // the next run starts the file afresh and keeps the last one beside it
        var (again, againOutput) = PlayerProcess.Run(null, "--headless", "--frames", "5", "--source", mDir + "/none", "--data", mDir + "/data");
        Assert.Equal(1, again);
        Assert.Contains("lantern-player: --source: no such directory: " + mDir + "/none", File.ReadAllText(log));
        Assert.Equal(text, File.ReadAllText(log + ".1"));

        // the host's own stack frames after the Lua traceback, at the verbose level only
        var (_, verbose) = PlayerProcess.Run(null, "--headless", "--frames", "20", "--verbose", "--lua-dir", mDir + "/lua", "--data", mDir + "/data", "--streaming", mDir + "/streaming");
        Assert.Contains("main.lua:1: main gave up\nstack traceback:", verbose);
        Assert.Contains("   at Lantern.Host.LuaClient.StartMain()", verbose);
    }
}
