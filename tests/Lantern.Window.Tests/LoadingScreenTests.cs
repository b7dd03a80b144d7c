using Lantern.Engine.Raylib;
using Lantern.Tools;

namespace Lantern.Window.Tests;

/// <summary>
/// The loading screen in a real window, with the real font, while the version check keeps failing:
/// the label above the bar is read back from the screenshot as bands of lit rows, one per text line.
/// </summary>
public class LoadingScreenTests : IAsyncLifetime
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-loading-window-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();
    ContentServer mServer;

    const string LONG_URL = "ftp://cdn.example.com/games/lantern/releases/2024-spring/android-arm64/bundles/with/a/very/long/path/";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(mDir + "/served");
        mServer = new ContentServer(new ContentServerOptions { Root = mDir + "/served", Version = "1.0.0" });
        await mServer.StartAsync();
        Directory.CreateDirectory(mDir + "/streaming/ab");
        File.WriteAllText(mDir + "/streaming/Setting.xml",
            $"<settings><setting version=\"1.0.0\" server=\"{mServer.BaseUrl}\" channel=\"test\" build=\"1\" appid=\"com.lantern.loadingtest\" /></settings>");
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A failing version manifest: its reason fills two lines. An "ASSET" that is no http URL: the
    /// reason quotes the long URL and needs more than three lines, so the third ends in an ellipsis.
    /// </summary>
    [Theory]
    [InlineData("500", "{asset}", 2, "500 Internal Server Error")]
    [InlineData(null, LONG_URL, 3, LONG_URL)]
    public void TheWholeFailureReasonIsShownOnUpToThreeLines(string manifestFault, string asset, int lines, string logged)
    {
        mServer.ConfigTemplate = "ASSET#" + asset + "\nDEBUG#1\nBUILD#1";
        if (manifestFault != null) mServer.Faults.Set("version.txt", Fault.Parse(manifestFault));
        var file = mDir + "/loading-" + lines + ".png";
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, "--frames", "300", "--screenshot", file,
            "--streaming", mDir + "/streaming", "--data", mDir + "/data", "--language", "en_US");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("Failed to load version file: ", output);
        Assert.Contains(logged, output); // the log has the reason whole

        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "loading", out int w, out int h);
        // A 720 × 1280 screen, drawn a little smaller when the display is short. The bar's top is 220
        // units above the bottom; the label's box is the 100 units above it, from 234.
        double unit = h / 1280.0;
        var bands = LitBands(pixels, w, fromRow: (int)(h - 345 * unit), toRow: (int)(h - 226 * unit), fromX: w / 9, toX: w * 8 / 9);
        Assert.True(bands == lines, $"expected {lines} lines of text above the bar, found {bands} (screenshot {file})");
    }

    /// <summary>Runs of rows (gaps of a few rows joined) in which some pixel is much brighter than the background.</summary>
    static int LitBands(byte[] pixels, int w, int fromRow, int toRow, int fromX, int toX)
    {
        int bands = 0, lastLit = -1000;
        for (int y = fromRow; y < toRow; y++)
        {
            bool lit = false;
            for (int x = fromX; x < toX && !lit; x++)
            {
                int i = (y * w + x) * 4;
                lit = pixels[i] > 120 && pixels[i + 1] > 120 && pixels[i + 2] > 120;
            }
            if (!lit) continue;
            if (y - lastLit > 4) bands++;
            lastLit = y;
        }
        return bands;
    }
}
