using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Tests.Support;

/// <summary>
/// A test that talks to a real server over HTTP: one real web client, a temporary folder for the
/// server's database, and the maker's endpoints set back and the static slots cleared afterwards.
/// </summary>
public abstract class RealServerTest : IDisposable
{
    protected RealServerTest(string name)
    {
        Dir = Path.Combine(Path.GetTempPath(), $"dervanok-{name}-" + Guid.NewGuid().ToString("N"));
        StaticSlots.ResetAll();
    }

    internal HttpWebClient Client { get; } = new();

    protected string Dir { get; }

    public void Dispose()
    {
        ServiceHosts.Reset();
        StaticSlots.ResetAll();
        Client.Dispose();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
