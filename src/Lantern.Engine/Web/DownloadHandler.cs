namespace Lantern.Engine;

/// <summary>The body a web request received: nothing until it is done, then its bytes and their text.</summary>
public sealed class DownloadHandler
{
    readonly WebRequest mRequest;

    internal DownloadHandler(WebRequest request) { mRequest = request; }

    public bool IsDone => mRequest.IsDone;

    /// <summary>The body (null for a request streamed into a file, or before it is done).</summary>
    public byte[] Data => mRequest.Bytes;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => mRequest.Text;
}
