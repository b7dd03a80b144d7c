namespace Lantern.Lua;

/// <summary>
/// Where the binding layer's own log lines go (a failed function lookup, a missing native module,
/// and what scripts print) of states without a log sink of their own: standard error
/// until the program that embeds the layer sets <see cref="Sink"/>.
/// </summary>
public static class LuaLog
{
    static Action<LuaLogLevel, string> mSink = WriteToStandardError;

    /// <summary>The receiver of every line; setting null goes back to standard error.</summary>
    public static Action<LuaLogLevel, string> Sink
    {
        get => mSink;
        set => mSink = value ?? WriteToStandardError;
    }

    public static void Write(LuaLogLevel level, string text) => mSink(level, text);

    static void WriteToStandardError(LuaLogLevel level, string text) => Console.Error.WriteLine("[lua " + level + "] " + text);
}
