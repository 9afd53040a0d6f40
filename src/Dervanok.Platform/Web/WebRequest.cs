using System.Globalization;

namespace Dervanok.Platform.Web;

/// <summary>
/// One web transfer. It runs off the game thread; its outcome becomes visible (<see cref="IsDone"/>)
/// only at the routine point of a frame, on the game thread. Disposing cancels a transfer in flight
/// and drops its outcome. The first outcome reported wins: a reply that races the time-out is either
/// the reply or the time-out, never both.
/// </summary>
public class WebRequest : IDisposable
{
    private readonly CancellationTokenSource cancel = new();
    private CancellationTokenSource? deadline;
    private int completed;
    private volatile bool disposed;
    private WebDeliveryQueue? queue;
    private WebResult pendingResult;
    private string pendingError = "";
    private string pendingText = "";
    private byte[]? pendingBytes;
    private Picture? pendingPicture;
    private long pendingStatus;

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Form fields of a POST, in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; init; } = [];

    /// <summary>True once the outcome has been delivered on the game thread.</summary>
    public bool IsDone { get; private set; }

    public bool IsDisposed => disposed;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Empty on success; otherwise a short description of what went wrong.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The reply body as UTF-8 text (also filled for protocol errors, when the server sent a body).</summary>
    public string Text { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The decoded picture of a picture request; null unless it succeeded.</summary>
    public Picture? Picture { get; private set; }

    /// <summary>HTTP status code; 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    public CancellationToken CancellationToken => cancel.Token;

    /// <summary>Called by a web client, on any thread, when the transfer ends. Ignored after dispose and after the first outcome.</summary>
    public void Complete(WebResult result, string error, string text = "", byte[]? bytes = null, Picture? picture = null, long status = 0)
    {
        if (IsDisposed || Interlocked.Exchange(ref completed, 1) != 0)
        {
            return;
        }

        deadline?.Dispose();

        pendingResult = result;
        pendingError = error;
        pendingText = text;
        pendingBytes = bytes;
        pendingPicture = picture;
        pendingStatus = status;
        var q = queue;
        if (q is null)
        {
            Deliver();
        }
        else
        {
            q.Enqueue(this);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        disposed = true;
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        deadline?.Dispose();

        // The source stays undisposed: a transfer on another thread may still read its token.
        GC.SuppressFinalize(this);
    }

    internal void BindQueue(WebDeliveryQueue q) => queue = q;

    /// <summary>Game thread, before the transfer starts: ends the request as timed out once <paramref name="limit"/> has passed.</summary>
    internal void StartDeadline(TimeSpan limit)
    {
        if (limit <= TimeSpan.Zero || limit == Timeout.InfiniteTimeSpan)
        {
            return;
        }

        var d = new CancellationTokenSource();
        deadline = d;
        d.Token.Register(() => TimeOut(limit));
        d.CancelAfter(limit);
    }

    private void TimeOut(TimeSpan limit)
    {
        if (IsDisposed || Volatile.Read(ref completed) != 0)
        {
            return;
        }

        string seconds = limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        string why = $"no complete reply within {seconds} s";
        Log.Error($"web: {Method} {Url} timed out: {why}");
        Complete(WebResult.TimedOut, why);

        // The transfer learns it is over and lets go of its connection.
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal void Deliver()
    {
        if (IsDisposed || IsDone)
        {
            return;
        }

        Result = pendingResult;
        Error = pendingError;
        Text = pendingText;
        Bytes = pendingBytes ?? [];
        Picture = pendingPicture;
        ResponseCode = pendingStatus;
        IsDone = true;
    }
}
