namespace Lantern.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer: the connection failed, timed out or was aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status that is not a success.</summary>
    ProtocolError = 3,
    /// <summary>The status was a success but the body failed (ended early, too large, not writable).</summary>
    DataProcessingError = 4,
}
