namespace Dervanok.Platform.Web;

/// <summary>
/// Starts web requests for game code. Game thread; the transfer runs elsewhere and its outcome is
/// delivered at the routine point of a later frame. Dispose a request to cancel it.
/// </summary>
public sealed class WebService
{
    private readonly IWebClient client;

    public WebService(IWebClient client) => this.client = client;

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
