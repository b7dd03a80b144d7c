namespace Lantern.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: every message goes to standard output and to the listeners, unchanged.</summary>
public static class EngineLog
{
    /// <summary>Called on the thread that logged; listeners must be quick and thread-safe.</summary>
    public static event Action<LogLevel, string> MessageLogged;

    static readonly object mWriteLock = new();

    /// <summary>False silences standard output (tests that only listen).</summary>
    public static bool WriteToStandardOutput { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception that ended a moment, a task or a callback.</summary>
    public static void Exception(Exception ex) => Write(LogLevel.Error, Describe(ex));

    public static string Describe(Exception ex)
    {
        var inner = ex;
        while (inner is System.Reflection.TargetInvocationException && inner.InnerException != null) inner = inner.InnerException;
        return inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
    }

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        if (WriteToStandardOutput)
        {
            lock (mWriteLock) Console.Out.WriteLine(message);
        }
        MessageLogged?.Invoke(level, message);
    }
}
