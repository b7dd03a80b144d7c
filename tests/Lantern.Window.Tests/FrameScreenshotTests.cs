/*
 * Tests the player's per-frame screenshots with a generated Lua scene whose top half turns from
 * red to green when clicked. The constructor writes the script to a folder belonging to one test,
 * while the X display is shared by the class and outlives the single test, so Dispose here removes
 * the folder and leaves the display alone. Tests pass their arguments through Options to the
 * player process, then read colours back with At or check the refusal's status and message.
 */
namespace Lantern.Window.Tests;

/// <summary>
/// The player's --screenshot-at in a window: one run keeps a picture of each frame asked for, so a
/// scene that a scripted click changes shows both states, and --screenshot still takes the last.
/// </summary>
public class FrameScreenshotTests : IDisposable, IClassFixture<Display>
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-frame-shots-" + Guid.NewGuid().ToString("N"));
    readonly Display mDisplay;

    // the top half red until it is clicked, then green; the bottom half blue throughout
    const string MAIN = """
    local UI = Lantern.Engine.UI
    function main()
      local root = Helper.GetLayerManager().Module
      local function half(name, y0, y1, color)
        local node = Lantern.Engine.Node.CreateUI(name, root)
        local rt = node.RectTransform
        rt.AnchorMin = Vector2.New(0, y0); rt.AnchorMax = Vector2.New(1, y1); rt.SizeDelta = Vector2.zero()
        local image = node:AddComponent(UI.Image)
        image.color = color
        return node, image
      end
      half("Bottom", 0, 0.5, Color.New(0, 0, 1, 1))
      local top, image = half("Top", 0.5, 1, Color.New(1, 0, 0, 1))
      top:AddComponent(UI.Button).onClick:AddListener(function() image.color = Color.New(0, 1, 0, 1) end)
    end
    """;

    public FrameScreenshotTests(Display display)
    {
        mDisplay = display;
        Directory.CreateDirectory(mDir + "/lua");
        File.WriteAllText(mDir + "/lua/main.lua", MAIN);
    }

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Puts the window size and folders common to the runs first and the test's own options after
    /// them, in the order given.
    /// </summary>
    string[] Options(params string[] extra) =>
        [.. new[] { "--size", "360x640", "--lua-dir", mDir + "/lua", "--streaming", mDir + "/streaming", "--data", mDir + "/data" }, .. extra];

    // the colour of a pixel as one word (a button tints its graphic a little)
    static string At(string png, int x, int y)
    {
        // Here y counts from the top of the picture, as in the --click argument: in the 360 × 640
        // window (180, 100) is in the top half and (180, 500) in the bottom half.
        var (pixels, w, _) = DemoGame.Read(png);
        int i = (y * w + x) * 4;
        byte r = pixels[i], g = pixels[i + 1], b = pixels[i + 2];
        // Exactly one channel above 200 gives a colour name. Anything else comes back as its
        // numbers, so a failed comparison shows what was really drawn.
        return (r > 200, g > 200, b > 200) switch
        {
            (true, false, false) => "red",
            (false, true, false) => "green",
            (false, false, true) => "blue",
            _ => $"({r}, {g}, {b})",
        };
    }

    [Fact]
    public void EachFrameAskedForIsWrittenAndTheLastFrameToo()
    {
        string before = mDir + "/shots/before.png", after = mDir + "/shots/after.png", last = mDir + "/last.png";
        // The click at frame 30 falls between the two pictures, at 20 and 40. They are asked for
        // with the later frame first, which shows that the options need not be in frame order.
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, Options("--frames", "60", "--click", "180,100@30",
            "--screenshot-at", "40:" + after, "--screenshot-at", "20:" + before, "--screenshot", last));
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Equal("red", At(before, 180, 100));
        Assert.Equal("green", At(after, 180, 100));
        Assert.Equal("green", At(last, 180, 100));
        foreach (var shot in new[] { before, after, last }) Assert.Equal("blue", At(shot, 180, 500));
    }

    /// <summary>
    /// Malformed or out-of-range requests end with status 2, and a request without a window with
    /// status 1. The first two cases differ just in option order: the limit from --frames must be
    /// applied whether it comes before or after the screenshot option. Frame 0 is refused, so
    /// frames count from 1.
    /// </summary>
    [Theory]
    [InlineData(2, "--screenshot-at 61:x.png: the run stops after frame 60 (--frames)", "--frames", "60", "--screenshot-at", "61:x.png")]
    [InlineData(2, "--screenshot-at 61:x.png: the run stops after frame 60 (--frames)", "--screenshot-at", "61:x.png", "--frames", "60")]
    [InlineData(2, "--screenshot-at takes FRAME:FILE", "--screenshot-at", "x.png")]
    [InlineData(2, "--screenshot-at takes FRAME:FILE", "--screenshot-at", "0:x.png")]
    [InlineData(2, "--screenshot-at takes FRAME:FILE", "--screenshot-at", "5:")]
    [InlineData(1, "--screenshot-at needs the window", "--headless", "--frames", "10", "--screenshot-at", "5:x.png")]
    public void AFrameScreenshotItCannotTakeIsRefused(int code, string message, params string[] options)
    {
        var (exit, output) = PlayerProcess.Run(mDisplay.Name, Options(options));
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
    }
}
