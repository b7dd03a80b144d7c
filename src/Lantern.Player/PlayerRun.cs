using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;
using Lantern.Host;

namespace Lantern.Player;

/// <summary>Sets the engine up from the options, loads the first scene and runs the frames.</summary>
public static class PlayerRun
{
    public static int Run(PlayerOptions options)
    {
        if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
        using var log = LogFile.Open();
        EngineLog.Info("Log file: " + log.Path);
        try
        {
            return RunWithLog(options);
        }
        catch (Exception ex)
        {
            // the reason a run failed belongs in its log too
            log.Write("lantern-player: " + ex.Message);
            throw;
        }
    }

    static int RunWithLog(PlayerOptions options)
    {
        if (options.StreamingDir != null) Application.StreamingAssetsPath = options.StreamingDir;
        if (options.Language != null) Application.SystemLanguage = LanguageOption(options.Language);
        if (options.LuaDir != null)
        {
            if (!Directory.Exists(options.LuaDir)) throw new DirectoryNotFoundException($"--lua-dir: no such directory: {options.LuaDir}");
            Const.BundleMode = false;
            LuaConst.luaDir = Path.GetFullPath(options.LuaDir);
        }
        if (options.SourceDir != null) SourceRun.Begin(options.SourceDir);
        EngineLog.Verbose = options.Verbose;
        // release runs keep errors off the screen unless asked; development runs show main's, runs from source every one
        ScriptErrors.ShowOnScreen(boot: !Const.BundleMode || options.ShowErrors, callbacks: SourceTree.IsActive || options.ShowErrors);
        if (options.Headless && options.ScreenshotFile != null) throw new NotSupportedException("--screenshot needs the window; headless runs have no picture");
        if (options.Headless && options.FrameScreenshots.Count > 0) throw new NotSupportedException("--screenshot-at needs the window; headless runs have no picture");
        if (options.ResourcesDir != null)
        {
            if (!Directory.Exists(options.ResourcesDir)) throw new DirectoryNotFoundException($"--resources: no such directory: {options.ResourcesDir}");
            Resources.AddRoot(Path.GetFullPath(options.ResourcesDir));
        }

        // Pictures and fonts decode on the CPU, so headless runs lay out and build the same frames.
        RaylibBackend.InstallCpuServices();
        StartupTrace.Step("image and font services installed");
        var device = options.Device != null ? DevicePresets.Get(options.Device) : null;
        RaylibWindow window = null;
        if (options.Headless)
        {
            SetScreen(options, device);
            FrameLoop.RenderPhase += () => DrawListBuilder.Build();
            // no devices: input comes from the command line's clicks and keys alone
            Input.UseSource(new InputScript(null, options.Input) { Plan = options.InputPlan });
            LoadFirstScene(options);
        }
        else
        {
            // The window and its GL context are the longest step, and raylib binds the context to
            // the thread that opens the window, where the frames then run: what needs neither runs
            // on another thread meanwhile.
            var preparation = BootPreparation.Start(() =>
            {
                RaylibWindow.PreloadDriver();
                StartupTrace.Step("GL driver libraries loaded");
                SetScreen(options, device);
                LoadFirstScene(options);
                BootWarmUp.Run();
            });
            try
            {
                window = RaylibWindow.Create(options.Width, options.Height, device);
                StartupTrace.Step("window and GL context open");
            }
            finally
            {
                try { preparation.Wait(); }
                catch { window?.Dispose(); throw; }
            }
            window.Attach();
            if (options.ScreenshotFile != null) window.ScreenshotAt(options.Frames, options.ScreenshotFile);
            foreach (var (frame, file) in options.FrameScreenshots) window.ScreenshotAt(frame, file);
            // without a sound device the mixer stays on the null output, which keeps real time
            Audio.UseOutput(RaylibAudioOutput.TryOpen());
            if (options.Input.Count > 0 || options.InputPlan != null)
                Input.UseSource(new InputScript(window.Input, options.Input)
                {
                    Plan = options.InputPlan,
                    Screenshot = file => window.ScreenshotAt(Time.FrameCount, file),
                });
        }
        if (options.AudioOutFile != null) Audio.StartCapture(options.AudioOutFile);
        if (options.Fps is int fps)
        {
            // The host sets its own rate when it starts (and scripts may change it): the option wins every frame.
            int rate = fps == 0 ? -1 : fps;
            FrameLoop.InputPhase += () => Application.TargetFrameRate = rate;
        }
        using var watcher = SourceTree.IsActive && !options.NoWatch ? new SourceWatcher(SourceTree.Root) : null;
        FrameTimes frameTimes = null;
        if (options.FrameTimesFile != null)
        {
            frameTimes = new FrameTimes(options.Frames);
            frameTimes.Attach();
        }
        FrameAllocations frameAllocations = null;
        if (options.FrameAllocationsFile != null)
        {
            frameAllocations = new FrameAllocations(options.Frames);
            frameAllocations.Attach();
        }
        if (options.NativeFile != null) NativeBridge.DesktopSide = NativeAnswerFile.Load(options.NativeFile, SDKAdapter.GO_NAME, SDKAdapter.MESSAGE_METHOD);
        if (options.NativeStdin) NativeLines.Start(Console.In);
        try
        {
            if (StartupTrace.Enabled) TraceFirstFrames();
            if (options.InputPlan != null) EngineLog.MessageLogged += options.InputPlan.Logged;
            FrameLoop.Run(options.Frames);
            if (options.InputPlan is { Finished: false } plan)
            {
                EngineLog.Error("lantern-player: the run ended before its input file did, at " + plan.Waiting);
                return 1;
            }
            frameTimes?.Write(options.FrameTimesFile);
            frameAllocations?.Write(options.FrameAllocationsFile);
            if (options.Frames > 0 && ScriptErrors.BootFailed)
            {
                EngineLog.Error("lantern-player: the game did not start: main or a boot step raised an error (in the log above)");
                return 1;
            }
        }
        finally
        {
            // the scripts' OnApplicationQuit, then the Lua state closes
            AppFacade.Instance.GetManager<LuaManager>()?.Shutdown();
            frameTimes?.Detach();
            frameAllocations?.Detach();
            Audio.StopCapture();
            Audio.UseOutput(null);
            if (Input.Source is InputScript) Input.UseSource(null);
            window?.Dispose();
        }
        return 0;
    }

    static void SetScreen(PlayerOptions options, DevicePreset device)
    {
        // a window reports its screen again when it opens: the same, unless the monitor is smaller
        if (device != null) Screen.Set(device.Width, device.Height, device.SafeArea, device.Dpi);
        else Screen.SetSize(options.Width, options.Height);
    }

    static void LoadFirstScene(PlayerOptions options)
    {
        SceneManager.SetBuildScenes(HostScenes.ALL);
        SceneManager.LoadSceneNow(options.Scene ?? SceneManager.BuildScenes[0]);
        StartupTrace.Step("first scene loaded");
    }

    // The ends of the first three frames drawn (a development-mode boot runs main in the first).
    static void TraceFirstFrames()
    {
        int frame = 0;
        Action step = null;
        step = () =>
        {
            StartupTrace.Step("frame " + ++frame + " drawn");
            if (frame >= 3) FrameLoop.RenderPhase -= step;
        };
        FrameLoop.RenderPhase += step;
    }

    static SystemLanguage LanguageOption(string code)
    {
        var lang = LocaleLanguage.FromLocale(code);
        if (lang == SystemLanguage.Unknown) throw new ArgumentException($"--language: unknown language \"{code}\"");
        return lang;
    }
}
