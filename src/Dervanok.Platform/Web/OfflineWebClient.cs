using System.Collections.Concurrent;

namespace Dervanok.Platform.Web;

/// <summary>A web client for worlds that must not reach the network: every request fails as a connection error.</summary>
public sealed class OfflineWebClient : IWebClient
{
    public void StartGet(WebRequest request) => request.Complete(WebResult.ConnectionError, "offline");

    public void StartPostForm(WebRequest request) => request.Complete(WebResult.ConnectionError, "offline");

    public void StartGetPicture(WebRequest request) => request.Complete(WebResult.ConnectionError, "offline");
}
