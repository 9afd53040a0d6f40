using System.Collections.Concurrent;

namespace Dervanok.Platform;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
