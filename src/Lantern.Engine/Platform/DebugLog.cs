namespace Lantern.Engine;

/// <summary>
/// The engine log as scripts and game code write to it: any value, as its text, at the three
/// levels. Lines go where every engine log line goes (<see cref="EngineLog"/>).
/// </summary>
public static class DebugLog
{
    /// <summary>
    /// Every line of the engine log, handed over on the main thread at the start of the frame after
    /// it was logged (lines from other threads included), in order.
    /// </summary>
    public static event Action<LogLevel, string> LogMessageReceived
    {
        add => EngineContext.Current.Get<LogDelivery>().Add(value);
        remove => EngineContext.Current.Get<LogDelivery>().Remove(value);
    }

    /// <summary>
    /// Asked for every line written through these functions (not for the engine's own lines): false
    /// leaves the line out. Null lets every line through.
    /// </summary>
    public static Func<LogLevel, string, bool> filter
    {
        get => EngineContext.Current.Get<Filter>().Accepts;
        set => EngineContext.Current.Get<Filter>().Accepts = value;
    }

    sealed class Filter { public Func<LogLevel, string, bool> Accepts; }

    public static void Log(object message) => Write(LogLevel.Info, Text(message));
    public static void LogWarning(object message) => Write(LogLevel.Warning, Text(message));
    public static void LogError(object message) => Write(LogLevel.Error, Text(message));
    public static void LogFormat(string format, params object[] args) => Write(LogLevel.Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object[] args) => Write(LogLevel.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object[] args) => Write(LogLevel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    static void Write(LogLevel level, string text)
    {
        var accepts = EngineContext.Current.Get<Filter>().Accepts;
        if (accepts == null || accepts(level, text)) EngineLog.Write(level, text);
    }

    static string Text(object message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString(),
    };
}
