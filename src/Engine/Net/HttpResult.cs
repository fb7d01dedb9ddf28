namespace Bascule.Engine.Net;

/// <summary>How a request ended, or that it has not ended yet.</summary>
public enum HttpResult
{
    InProgress,
    Success,

    /// <summary>No usable response: refused, unreachable, timed out, aborted, or a body cut short.</summary>
    ConnectionError,

    /// <summary>The server's final answer has a status outside 2xx.</summary>
    ProtocolError,

    /// <summary>The response arrived but could not be taken in (for example larger than the limit).</summary>
    DataProcessingError,
}
