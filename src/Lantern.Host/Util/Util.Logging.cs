using System.Text;
using Lantern.Engine;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>Above this size the log file starts again with the next line.</summary>
    public const long LOG_FILE_LIMIT = 0x200000;

    static readonly UTF8Encoding mUtf8NoBom = new(false);

    /// <summary>An information message, written only while <see cref="Const.IsDebug"/> is on.</summary>
    public static void Log(string str)
    {
        if (Const.IsDebug) EngineLog.Info(str);
    }

    public static void LogWarning(string str) => EngineLog.Warning(str);

    public static void LogError(string str) => EngineLog.Error(str);

    /// <summary>One line in "/log.txt" under the persistent data directory; opened and closed on every call.</summary>
    public static void LogFile(string str)
    {
        var path = Application.PersistentDataPath + "/log.txt";
        var info = new FileInfo(path);
        long length = info.Exists ? info.Length : 0;
        var mode = length < LOG_FILE_LIMIT ? FileMode.Append : FileMode.Create;
        using var stream = new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        var bytes = mUtf8NoBom.GetBytes((str ?? "") + "\n");
        stream.Write(bytes, 0, bytes.Length);
    }
}
