namespace Lantern.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine log: every message goes to standard output and to the listeners, unchanged. The
/// listeners and the standard output switch belong to the current engine context.
/// </summary>
public static class EngineLog
{
    /// <summary>Called on the thread that logged; listeners must be quick and thread-safe.</summary>
    public static event Action<LogLevel, string> MessageLogged
    {
        add => EngineContext.Current.mLog.Add(value);
        remove => EngineContext.Current.mLog.Remove(value);
    }

    // One console for the whole process: lines of different contexts never interleave.
    static readonly object mWriteLock = new();

    /// <summary>False silences standard output (tests that only listen).</summary>
    public static bool WriteToStandardOutput
    {
        get => EngineContext.Current.mLog.mWriteToStandardOutput;
        set => EngineContext.Current.mLog.mWriteToStandardOutput = value;
    }

    /// <summary>True: the host's stack frames follow a script error's own traceback in the log.</summary>
    public static bool Verbose
    {
        get => EngineContext.Current.mLog.mVerbose;
        set => EngineContext.Current.mLog.mVerbose = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception that ended a moment, a task or a callback.</summary>
    public static void Exception(Exception ex) => Write(LogLevel.Error, Describe(ex));

    public static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner is System.Reflection.TargetInvocationException && inner.InnerException != null) inner = inner.InnerException;
        // a script error carries its own traceback; the host's frames under it only help at the verbose level
        if (!Verbose && inner.Message.Contains("\nstack traceback:", StringComparison.Ordinal)) return inner.GetType().Name + ": " + inner.Message;
        return inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        var log = EngineContext.Current.mLog;
        if (log.mWriteToStandardOutput)
        {
            lock (mWriteLock) Console.Out.WriteLine(message);
        }
        log.mListeners?.Invoke(level, message);
    }
}
