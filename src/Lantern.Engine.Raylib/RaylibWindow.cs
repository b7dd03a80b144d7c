using Lantern.Engine.UI;
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The desktop window. It reports the simulated screen to the engine (the window's own size, or a
/// device's size and safe area drawn scaled into the window), closes the frame loop when the window
/// is closed, draws each frame's draw list and saves screenshots. Frames are paced by the frame
/// loop, not by the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly RaylibRenderer mRenderer = new();
    readonly DevicePreset mDevice;
    RaylibInput mInput;
    readonly RaylibClipboard mClipboard = new();
    int mScreenW, mScreenH;
    // frames still to be saved, with their files
    readonly List<(int frame, string file)> mScreenshots = new();
    bool mOpen;

    public Color ClearColor = Color.Black;

    RaylibWindow(DevicePreset device, int width, int height)
    {
        mDevice = device;
        mScreenW = width;
        mScreenH = height;
    }

    /// <summary>Opens a window for a screen of <paramref name="width"/> × <paramref name="height"/>, or for <paramref name="device"/>.</summary>
    public static RaylibWindow Open(int width, int height, DevicePreset device = null, string title = "Lantern")
    {
        var w = Create(width, height, device, title);
        w.Attach();
        return w;
    }

    /// <summary>
    /// Opens the window and its GL context on the calling thread (raylib binds the context to it: the
    /// frames must run there), without telling the engine yet: the current engine context is not
    /// touched, so other threads may set it up meanwhile. <see cref="Attach"/> then joins the window
    /// to the engine.
    /// </summary>
    public static RaylibWindow Create(int width, int height, DevicePreset device = null, string title = "Lantern")
    {
        if (device is not null) { width = device.Width; height = device.Height; }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var w = new RaylibWindow(device, width, height);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display? try --headless, or run under Xvfb)");
        w.mOpen = true;
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        w.FitToMonitor();
        return w;
    }

    // Mesa's GLX library and its software driver, which pulls in LLVM: loading and relocating them
    // is a good part of opening the first window.
    static readonly string[] GL_DRIVER_LIBRARIES = { "libGLX_mesa.so.0", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" };

    /// <summary>
    /// Loads the system's GL driver libraries on the calling thread, so that a window opened on
    /// another thread meanwhile finds them loaded. A library that is not there is left to the window
    /// to look for (another driver, or the error it reports).
    /// </summary>
    public static void PreloadDriver()
    {
        foreach (var library in GL_DRIVER_LIBRARIES) System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out _);
    }

    /// <summary>Reports the window's screen to the engine, draws its frames and reads its input; on the thread that created it.</summary>
    public void Attach()
    {
        if (!mOpen) throw new InvalidOperationException("the window is closed");
        if (mInput is not null) return;
        RaylibBackend.InstallCpuServices();
        Application.SetClipboardBackend(mClipboard);
        ReportScreen();
        FrameLoop.InputPhase += Poll;
        FrameLoop.RenderPhase += Draw;
        // after the window's own poll, so a resize is known before the pointer is mapped
        mInput = new RaylibInput(mRenderer);
        Engine.Input.UseSource(mInput);
    }

    /// <summary>Saves the frame numbered <paramref name="frame"/> (counting from 1) as a PNG file; each call adds one.</summary>
    public void ScreenshotAt(int frame, string file)
    {
        mScreenshots.Add((frame, Path.GetFullPath(file)));
    }

    public RaylibRenderer Renderer => mRenderer;

    /// <summary>The window's keyboard and mouse, installed as the engine's input source.</summary>
    public RaylibInput Input => mInput;

    void FitToMonitor()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mw = Raylib_cs.Raylib.GetMonitorWidth(monitor), mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * 0.95f / mScreenW, mh * 0.9f / mScreenH));
        if (k < 1f) Raylib_cs.Raylib.SetWindowSize((int)(mScreenW * k), (int)(mScreenH * k));
    }

    int mFramebufferW, mFramebufferH;

    void ReportScreen()
    {
        // The render size follows the window at once; rlgl's framebuffer size lags behind a
        // programmatic resize, which drew a shrunk device's screen cropped instead of scaled.
        int fbw = Raylib_cs.Raylib.GetRenderWidth(), fbh = Raylib_cs.Raylib.GetRenderHeight();
        if (fbw <= 0 || fbh <= 0) return;
        mFramebufferW = fbw;
        mFramebufferH = fbh;
        if (mDevice is null && (fbw != mScreenW || fbh != mScreenH) && Raylib_cs.Raylib.IsWindowResized())
        {
            mScreenW = fbw;
            mScreenH = fbh;
        }
        float k = MathF.Min(fbw / (float)mScreenW, fbh / (float)mScreenH);
        mRenderer.ViewportScale = k;
        mRenderer.ViewportX = (int)((fbw - mScreenW * k) / 2);
        mRenderer.ViewportY = (int)((fbh - mScreenH * k) / 2);
        var safe = mDevice?.SafeArea ?? new Rect(0, 0, mScreenW, mScreenH);
        Screen.Set(mScreenW, mScreenH, safe, mDevice?.Dpi ?? 96f * Raylib_cs.Raylib.GetWindowScaleDPI().X);
    }

    void Poll()
    {
        if (!mOpen) return;
        if (Raylib_cs.Raylib.WindowShouldClose()) { FrameLoop.Quit(); return; }
        if (Raylib_cs.Raylib.IsWindowResized()
            || Raylib_cs.Raylib.GetRenderWidth() != mFramebufferW || Raylib_cs.Raylib.GetRenderHeight() != mFramebufferH) ReportScreen();
    }

    void Draw()
    {
        if (!mOpen) return;
        var list = DrawListBuilder.Build();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)(ClearColor.r * 255), (byte)(ClearColor.g * 255), (byte)(ClearColor.b * 255), (byte)255));
        mRenderer.Render(list);
        if (mScreenshots.Count > 0) SaveScreenshots(Time.FrameCount);
        Raylib_cs.Raylib.EndDrawing();
    }

    void SaveScreenshots(int frame)
    {
        for (int i = 0; i < mScreenshots.Count; i++)
        {
            if (mScreenshots[i].frame != frame) continue;
            SaveScreenshot(mScreenshots[i].file);
            mScreenshots.RemoveAt(i--);
        }
    }

    void SaveScreenshot(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(img, file)) throw new IOException("the screenshot could not be written: " + file);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        EngineLog.Info("Screenshot: " + file);
    }

    public void Dispose()
    {
        if (!mOpen) return;
        mOpen = false;
        FrameLoop.InputPhase -= Poll;
        FrameLoop.RenderPhase -= Draw;
        if (mInput is not null && ReferenceEquals(Engine.Input.Source, mInput)) Engine.Input.UseSource(null);
        // the system clipboard goes with the window
        if (ReferenceEquals(EngineContext.Current.mApplication.mClipboard, mClipboard)) Application.SetClipboardBackend(new MemoryClipboard());
        Raylib_cs.Raylib.CloseWindow();
    }
}
