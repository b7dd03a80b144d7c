using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Host;

namespace Lantern.Window.Tests;

/// <summary>The desktop's native side in a real window: the back key (a real X key event) closes it, CopyText reaches the system clipboard.</summary>
public class WindowNativeTests : IDisposable
{
    const int W = 300, H = 300;
    readonly Display mDisplay = new();

    public WindowNativeTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
    }

    public void Dispose()
    {
        Runtime.Reset();
        mDisplay.Dispose();
    }

    [Fact]
    public void EscapeClosesTheWindowAndCopyTextFillsTheSystemClipboard()
    {
        XTest.UseDisplay(mDisplay.Name);
        using var x = new XTest(mDisplay.Name);
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);
        var sdk = SDKAdapter.GetInstance();

        sdk.CopyText("invite code 77");
        Assert.Equal("invite code 77", Raylib_cs.Raylib.GetClipboardText_());

        FrameLoop.StepFrames(3);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)origin.X + W / 2, (int)origin.Y + H / 2);
        x.Button(true);
        x.Button(false);
        FrameLoop.StepFrames(3);
        int before = Time.FrameCount;
        x.Key("Escape");
        // the loop ends as soon as the key's frame asked the native side to exit
        FrameLoop.Run(maxFrames: 600);
        Assert.True(Time.FrameCount - before < 600, "the window never saw the back key");
    }
}
