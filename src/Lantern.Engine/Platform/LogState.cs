namespace Lantern.Engine;

/// <summary>Where one engine context's log goes; <see cref="EngineLog"/> writes to the current one.</summary>
internal sealed class LogState
{
    readonly object mListenersLock = new();
    internal volatile Action<LogLevel, string> mListeners;
    internal volatile bool mWriteToStandardOutput = true;
    internal volatile bool mVerbose;

    internal void Add(Action<LogLevel, string> listener)
    {
        lock (mListenersLock) mListeners += listener;
    }

    internal void Remove(Action<LogLevel, string> listener)
    {
        lock (mListenersLock) mListeners -= listener;
    }

    internal void Clear()
    {
        lock (mListenersLock) mListeners = null;
    }
}
