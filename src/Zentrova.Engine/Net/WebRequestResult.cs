namespace Zentrova.Engine.Net;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: no network, refused or dropped connection, unknown host, time-out, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be used (a picture that does not decode, a file that could not be written).</summary>
    DataProcessingError,
}
