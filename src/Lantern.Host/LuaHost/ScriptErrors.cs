using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// What becomes of script errors in a run. An error of main or of a boot step marks the boot as
/// failed (a run bounded by frames then ends with a failure status) and, unless this is a release
/// (bundle-mode) run, shows the error overlay. With <see cref="ShowCallbackErrors"/> (running from
/// source, or asked for) every Lua error the log reports with a traceback shows it too.
/// </summary>
public static class ScriptErrors
{
    const string TRACEBACK = "\nstack traceback:";

    sealed class State
    {
        public bool showBoot, showCallbacks, bootFailed, listening;
        public readonly object pendingLock = new();
        public string pending;
        public Action<LogLevel, string> onLog;
        public Action onFrame;
        public readonly List<FrameTask> bootSteps = new();
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>True once main or a boot step raised.</summary>
    public static bool BootFailed
    {
        get
        {
            CheckBootSteps(S);
            return S.bootFailed;
        }
    }

    /// <summary>A boot step running as a frame task (reading the setting file, a restart): its failure fails the boot.</summary>
    public static void WatchBootStep(FrameTask task)
    {
        if (task is null) return;
        var s = S;
        if (task.Error is not null) { Failed(s, task.Error); return; }
        if (!task.IsDone) s.bootSteps.Add(task);
    }

    // the task logged its error when it failed; here it marks the boot and goes on screen
    static void CheckBootSteps(State s)
    {
        for (int i = s.bootSteps.Count - 1; i >= 0; i--)
        {
            var task = s.bootSteps[i];
            if (!task.IsDone) continue;
            s.bootSteps.RemoveAt(i);
            if (task.Error is not null) Failed(s, task.Error);
        }
    }

    static void Failed(State s, Exception ex)
    {
        s.bootFailed = true;
        if (s.showBoot) Queue(s, EngineLog.Describe(ex));
    }

    /// <summary>
    /// Turns the overlay on: for errors of main and the boot steps, and with
    /// <paramref name="callbacks"/> for every Lua error reported with a traceback.
    /// </summary>
    public static void ShowOnScreen(bool boot, bool callbacks)
    {
        var s = S;
        s.showBoot = boot || callbacks;
        s.showCallbacks = callbacks;
        if (s.listening || !s.showBoot) return;
        s.listening = true;
        s.onLog = (level, message) =>
        {
            if (level != LogLevel.Error || !s.showCallbacks || !message.Contains(TRACEBACK, StringComparison.Ordinal)) return;
            Queue(s, message);
        };
        s.onFrame = () =>
        {
            CheckBootSteps(s);
            Flush(s);
        };
        EngineLog.MessageLogged += s.onLog;
        FrameLoop.InputPhase += s.onFrame;
    }

    /// <summary>Main or a boot step raised <paramref name="ex"/>: logged, the boot marked failed, shown when on.</summary>
    public static void BootError(Exception ex)
    {
        var s = S;
        s.bootFailed = true;
        var text = EngineLog.Describe(ex);
        EngineLog.Error(text);
        // the log listener shows it already when every error does
        if (s.showBoot && !(s.showCallbacks && text.Contains(TRACEBACK, StringComparison.Ordinal))) Queue(s, text);
    }

    /// <summary>Shows an error of the run itself (not a script's) when errors are shown at all.</summary>
    public static void Show(string message)
    {
        var s = S;
        if (s.showBoot) Queue(s, message);
    }

    static void Queue(State s, string message)
    {
        lock (s.pendingLock) s.pending = OnScreen(message);
    }

    // the overlay is built between frames, on the main thread, whatever thread logged
    static void Flush(State s)
    {
        string text;
        lock (s.pendingLock)
        {
            text = s.pending;
            s.pending = null;
        }
        if (text is not null) ErrorOverlay.Show(text);
    }

    /// <summary>The message and the Lua traceback, without the host's stack frames.</summary>
    static string OnScreen(string message)
    {
        var lines = message.Split('\n').Where(l => !l.StartsWith("   at ", StringComparison.Ordinal));
        return string.Join("\n", lines).Replace("\t", "    ").TrimEnd();
    }
}
