using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests;

/// <summary>A fresh engine, facade and settings with the application's directories in a temp folder.</summary>
public class HostSandbox : ContextFixture
{
    public readonly string Root;
    public readonly List<(LogLevel level, string text)> Logged = new();
    readonly Action<LogLevel, string> mListener;

    public HostSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root + "/data");
        Directory.CreateDirectory(Root + "/streaming");
        mListener = (level, text) => { lock (Logged) Logged.Add((level, text)); };
        SetUpRun();
    }

    void SetUpRun()
    {
        Application.PersistentDataPath = Root + "/data";
        Application.StreamingAssetsPath = Root + "/streaming";
        EngineLog.WriteToStandardOutput = false;
        EngineLog.MessageLogged += mListener;
    }

    /// <summary>As if the program started again: a fresh engine with the same directories and log.</summary>
    protected void NewRun()
    {
        Runtime.Reset();
        SetUpRun();
    }

    public string PersistentPath => Application.PersistentDataPath;

    public override void Dispose()
    {
        EngineLog.MessageLogged -= mListener;
        base.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
