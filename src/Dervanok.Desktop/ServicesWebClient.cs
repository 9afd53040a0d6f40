using Dervanok.Online;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop;

/// <summary>
/// The game's web client in front of the real one: a request to the embedded server made before it
/// answers waits for it (instead of failing on a closed port), and a request to the services while
/// none are in use fails at once without asking the network. Start calls come from the game thread.
/// </summary>
internal sealed class ServicesWebClient : IWebClient, IDisposable
{
    private readonly IWebClient inner;
    private string gatedBase = "";
    private Task gate = Task.CompletedTask;

    public ServicesWebClient(IWebClient inner) => this.inner = inner;

    /// <summary>Requests below <paramref name="baseUrl"/> wait for <paramref name="ready"/>; the gate then stays open.</summary>
    public void HoldUntil(string baseUrl, Task ready)
    {
        gatedBase = baseUrl;
        gate = ready;
    }

    public void StartGet(WebRequest request) => Start(request, inner.StartGet);

    public void StartPostForm(WebRequest request) => Start(request, inner.StartPostForm);

    public void StartGetPicture(WebRequest request) => Start(request, inner.StartGetPicture);

    public void Dispose() => (inner as IDisposable)?.Dispose();

    private void Start(WebRequest request, Action<WebRequest> start)
    {
        if (ServiceHosts.IsNoServices(request.Url))
        {
            request.Complete(WebResult.ConnectionError, "online services are off (Settings > Online services)");
            return;
        }

        var waitFor = gate;
        if (waitFor.IsCompleted || gatedBase.Length == 0 || !request.Url.StartsWith(gatedBase, StringComparison.Ordinal))
        {
            start(request);
            return;
        }

        // The server is starting: the transfer begins when it answers (or has failed to start, and
        // then fails as a closed port does). A request given up meanwhile is not sent at all.
        waitFor.ContinueWith(
            _ =>
            {
                if (!request.IsDisposed)
                {
                    start(request);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
