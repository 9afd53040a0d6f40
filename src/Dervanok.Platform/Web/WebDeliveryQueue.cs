using System.Collections.Concurrent;

namespace Dervanok.Platform.Web;

/// <summary>Completed requests waiting for the game thread. Filled from any thread, drained at the routine point.</summary>
public sealed class WebDeliveryQueue
{
    private readonly ConcurrentQueue<WebRequest> done = new();

    public void Enqueue(WebRequest r) => done.Enqueue(r);

    /// <summary>Game thread: makes finished outcomes visible.</summary>
    public void DeliverAll()
    {
        while (done.TryDequeue(out var r))
        {
            r.Deliver();
        }
    }

    public bool IsEmpty => done.IsEmpty;
}
