namespace Lantern.Engine;

/// <summary>A sent web request as an asynchronous operation; progress follows the body's bytes.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) { WebRequest = request; }

    public WebRequest WebRequest { get; }

    public override bool IsDone => WebRequest.IsDone;

    public override float Progress
    {
        get
        {
            if (WebRequest.IsDone) return 1f;
            long length = WebRequest.ContentLength;
            return length > 0 ? Math.Min(1f, WebRequest.BytesReceived / (float)length) : 0f;
        }
    }
}
