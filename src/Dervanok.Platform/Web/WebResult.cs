namespace Dervanok.Platform.Web;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,

    /// <summary>No complete reply within the request's time-out (a server that holds the connection or trickles).</summary>
    TimedOut,
}
