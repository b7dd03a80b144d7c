using System.Text;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The whole log of a run in DATA/log/lantern.log, line for line what standard output shows, plus the
/// player's own last words when a run fails. Each run starts the file afresh; the previous run's log
/// is kept as lantern.log.1. Lines from any thread are written whole and in order.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FOLDER = "log";
    public const string NAME = "lantern.log";

    readonly StreamWriter mWriter;
    readonly Action<LogLevel, string> mOnLog;
    readonly object mLock = new();
    bool mClosed;

    public string Path { get; }

    LogFile(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path));
        if (File.Exists(path)) File.Move(path, path + ".1", true);
        mWriter = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        mOnLog = (_, message) => Write(message);
        EngineLog.MessageLogged += mOnLog;
    }

    /// <summary>Starts the log file of this run in the data folder.</summary>
    public static LogFile Open() => new(System.IO.Path.Combine(Application.PersistentDataPath, FOLDER, NAME));

    public void Write(string line)
    {
        lock (mLock)
        {
            if (mClosed) return;
            mWriter.WriteLine(line);
        }
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= mOnLog;
        lock (mLock)
        {
            if (mClosed) return;
            mClosed = true;
            mWriter.Dispose();
        }
    }
}
