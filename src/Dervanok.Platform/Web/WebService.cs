namespace Dervanok.Platform.Web;

/// <summary>
/// Starts web requests for game code. Game thread; the transfer runs elsewhere and its outcome is
/// delivered at the routine point of a later frame. Dispose a request to cancel it.
/// </summary>
public sealed class WebService
{
    /// <summary>The time-out of the game's requests unless the world is made with another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    private readonly IWebClient client;

    public WebService(IWebClient client) => this.client = client;

    /// <summary>
    /// The longest a request may take, start to last byte, before it ends as <see cref="WebResult.TimedOut"/>
    /// (with one log line) whatever its client does; a reply that trickles is held to the same total.
    /// </summary>
    public TimeSpan Timeout { get; init; } = DefaultTimeout;

    internal WebDeliveryQueue Queue { get; } = new();

    public WebRequest Get(string url)
    {
        var r = new WebRequest("GET", url);
        return Start(r, client.StartGet);
    }

    /// <summary>POSTs the fields URL-encoded (UTF-8) in the given order.</summary>
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var r = new WebRequest("POST", url) { Form = [.. fields] };
        return Start(r, client.StartPostForm);
    }

    public WebRequest GetPicture(string url)
    {
        var r = new WebRequest("GET", url);
        return Start(r, client.StartGetPicture);
    }

    private WebRequest Start(WebRequest r, Action<WebRequest> start)
    {
        r.BindQueue(Queue);
        r.StartDeadline(Timeout);
        try
        {
            start(r);
        }
        catch (Exception ex)
        {
            r.Complete(WebResult.ConnectionError, ex.Message);
        }

        return r;
    }
}
