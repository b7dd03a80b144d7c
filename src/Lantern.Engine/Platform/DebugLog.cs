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

    public static void Log(object message) => EngineLog.Info(Text(message));
    public static void LogWarning(object message) => EngineLog.Warning(Text(message));
    public static void LogError(object message) => EngineLog.Error(Text(message));
    public static void LogFormat(string format, params object[] args) => EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogWarningFormat(string format, params object[] args) => EngineLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    public static void LogErrorFormat(string format, params object[] args) => EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    static string Text(object message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString(),
    };
}
