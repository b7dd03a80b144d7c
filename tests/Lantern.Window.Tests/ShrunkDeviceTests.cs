using Lantern.Engine.Raylib;

namespace Lantern.Window.Tests;

/// <summary>
/// A device larger than the display is drawn scaled down into the window: the whole screen, with
/// both borders the layer manager decorates, not a cropped corner of it.
/// </summary>
public class ShrunkDeviceTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-shrunk-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay = new();

    public void Dispose()
    {
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void ATabletLargerThanTheDisplayShowsBothPillarboxBars()
    {
        Directory.CreateDirectory(mDir);
        var file = mDir + "/tablet.png";
        // a game of plain scripts that does nothing: the boot succeeds without a server
        Directory.CreateDirectory(mDir + "/lua");
        File.WriteAllText(mDir + "/lua/main.lua", "function main() end");
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, "--device", "tablet", "--frames", "10", "--screenshot", file, "--data", mDir + "/data",
            "--streaming", mDir + "/streaming", "--lua-dir", mDir + "/lua");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        var pixels = new RaylibImageDecoder().Decode(File.ReadAllBytes(file), "shot", out int w, out int h);
        Assert.True(h < 2048, "the window was expected to be smaller than the device");
        (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (pixels[i], pixels[i + 1], pixels[i + 2]); }
        // The adapter's bars are #14161C; the middle column between them is the clear colour.
        var bar = (0x14, 0x16, 0x1C);
        Assert.Equal(bar, At(w / 20, h / 2));
        Assert.Equal(bar, At(w - 1 - w / 20, h / 2));
        Assert.Equal(bar, At(w - 1 - w / 20, h / 20));
        Assert.NotEqual(bar, At(w / 2, h / 2));
    }
}
