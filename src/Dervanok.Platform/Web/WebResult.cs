using System.Collections.Concurrent;

namespace Dervanok.Platform.Web;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
