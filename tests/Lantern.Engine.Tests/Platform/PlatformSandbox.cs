namespace Lantern.Engine.Tests.Platform;

/// <summary>A fresh process in a temp folder: an engine context of its own whose persistent and streaming directories point inside it.</summary>
public sealed class PlatformSandbox : IDisposable
{
    public string Root { get; }
    public string Persistent => Root + "/persistent";
    public string Streaming => Root + "/streaming";

    public PlatformSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        EngineContext.Enter(EngineContext.Create());
        Application.PersistentDataPath = Persistent;
        Application.StreamingAssetsPath = Streaming;
        Application.MachineIdPath = Root + "/no-machine-id";
    }

    /// <summary>Drops every cache as a new run would, keeping the directories.</summary>
    public void Restart()
    {
        Runtime.Reset();
        Application.PersistentDataPath = Persistent;
        Application.StreamingAssetsPath = Streaming;
        Application.MachineIdPath = Root + "/no-machine-id";
    }

    public void Dispose()
    {
        EngineContext.Current.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
