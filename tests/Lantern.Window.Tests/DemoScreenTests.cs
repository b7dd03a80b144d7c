using Lantern.Engine.Raylib;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// The demo end to end in a real window: bundled, served on 127.0.0.1, downloaded by the hot update
/// on a fresh data folder, then its first screen drawn. Colours are read back at known places.
/// </summary>
public class DemoScreenTests : IAsyncLifetime
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-demo-window-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();
    ContentServer mServer;

    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "")
    {
        for (var dir = new FileInfo(thisFile).Directory; dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Lantern.sln above " + thisFile);
    }

    public async Task InitializeAsync()
    {
        Bundler.Run(new BundlerOptions { Source = Path.Combine(RepoRoot(), "demo"), Output = mDir + "/served" });
        mServer = new ContentServer(new ContentServerOptions { Root = mDir + "/served", Version = "1.0.0" });
        await mServer.StartAsync();
        Directory.CreateDirectory(mDir + "/streaming/ab");
        File.WriteAllText(mDir + "/streaming/Setting.xml",
            $"<settings><setting version=\"1.0.0\" server=\"{mServer.BaseUrl}\" channel=\"test\" build=\"1\" appid=\"com.lantern.demotest\" /></settings>");
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheFirstRunDownloadsTheDemoAndShowsItsScreen()
    {
        var file = mDir + "/demo.png";
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, "--frames", "300", "--screenshot", file,
            "--streaming", mDir + "/streaming", "--data", mDir + "/data", "--language", "en_US");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Update file: ", output);
        Assert.Contains("Lantern demo: 4 items", output);
        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "demo", out int w, out int h);
        (int, int, int) At(double fx, double fy)
        {
            int i = ((int)(fy * h) * w + (int)(fx * w)) * 4; // rows from the top
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }
        static void Near((int r, int g, int b) e, (int r, int g, int b) a) =>
            Assert.True(Math.Abs(e.r - a.r) <= 12 && Math.Abs(e.g - a.g) <= 12 && Math.Abs(e.b - a.b) <= 12, $"expected about {e}, got {a}");

        Near((0, 0, 0), At(0.5, 0.05));          // the loading screen has faded away
        Near((28, 31, 42), At(0.5, 0.74));       // the 9-sliced panel
        Near((52, 120, 220), At(0.22, 0.523));   // a language button
        Near((230, 70, 70), At(0.33, 0.39));     // the first icon of the sheet
        Near((70, 200, 100), At(0.44, 0.39));    // the second icon
    }
}
