namespace Orvalis.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    Success,

    /// <summary>No answer: the host could not be reached, TLS failed, the connection broke or the server stalled.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status.</summary>
    ProtocolError,

    /// <summary>An answer came that cannot be taken: larger than allowed, or shorter than it announced.</summary>
    DataProcessingError,
}
