using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Testing;

/// <summary>
/// A test that talks to a real server over HTTP: one real web client, a temporary folder for the
/// server's database, and the maker's endpoints set back and the static slots cleared afterwards.
/// Pump the world while the server answers with <see cref="RealTime.Pump"/>.
/// </summary>
public abstract class RealServerTest : IDisposable
{
    private readonly TempFolder folder;

    protected RealServerTest(string name)
    {
        folder = new TempFolder(name);
        StaticSlots.ResetAll();
    }

    protected HttpWebClient Client { get; } = new();

    protected string Dir => folder.Path;

    public void Dispose()
    {
        ServiceHosts.Reset();
        StaticSlots.ResetAll();
        Client.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
