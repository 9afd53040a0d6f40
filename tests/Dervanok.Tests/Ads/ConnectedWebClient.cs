using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Tests.Ads;

/// <summary>
/// A web client for worlds that are online only as far as the connectivity probe goes: the probe
/// succeeds (so no no-network alert covers the menu), every other request fails as offline.
/// </summary>
internal sealed class ConnectedWebClient : IWebClient
{
    private readonly OfflineWebClient offline = new();

    public int Probes { get; private set; }

    public void StartGet(WebRequest request)
    {
        if (string.Equals(request.Url, ServiceHosts.ConnectivityProbe, StringComparison.Ordinal))
        {
            Probes++;
            request.Complete(WebResult.Success, "", "<html></html>", status: 200);
            return;
        }

        offline.StartGet(request);
    }

    public void StartPostForm(WebRequest request) => offline.StartPostForm(request);

    public void StartGetPicture(WebRequest request) => offline.StartGetPicture(request);
}
