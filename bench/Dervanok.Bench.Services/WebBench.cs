/*
 * Times one HTTP exchange at a time between HttpWebClient and an HttpListener in the same process,
 * with allocations counted. Setup brings up the listener, its answering loop and the client; both
 * benchmarks hand a request and a start method to RoundTrip, which waits for the outcome. Cleanup
 * closes the listener, and that ends the loop.
 */
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Dervanok.Platform;
using Dervanok.Platform.Web;
using WebRequest = Dervanok.Platform.Web.WebRequest;

namespace Dervanok.Bench.Services;

/// <summary>One GET and one form POST through the real client against a server on 127.0.0.1: the client's own overhead.</summary>
[MemoryDiagnoser]
public class WebBench
{
    private static readonly byte[] Reply = Encoding.UTF8.GetBytes("{\"adsdata\":[]}");

    private HttpListener listener = null!;
    private HttpWebClient client = null!;
    private string url = "";
    private KeyValuePair<string, string>[] form = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        int port = FreePort();
        url = $"http://127.0.0.1:{port}/";
        listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        // The listener has to be started first: Serve tests IsListening on entry and would return
        // at once.
        _ = Task.Run(Serve);
        client = new HttpWebClient();
        form = [new("tag", "pindor"), new("gamedata", "{\"poin\":120,\"nickname\":\"Budi Santoso\",\"playerid\":\"p-77\"}")];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        listener.Close();
    }

    [Benchmark]
    public string Get() => RoundTrip(new WebRequest("GET", url), client.StartGet);

    [Benchmark]
    public string PostForm() => RoundTrip(new WebRequest("POST", url) { Form = form }, client.StartPostForm);

    private static string RoundTrip(WebRequest r, Action<WebRequest> start)
    {
        // No delivery queue is bound, so the outcome shows as soon as the transfer ends.
        start(r);
        var spin = default(SpinWait);
        while (!r.IsDone)
        {
            // Polls instead of blocking; SpinOnce goes from busy spinning to yielding the thread
            // as the wait grows.
            spin.SpinOnce();
        }

        r.Dispose();
        // A failed exchange throws, so its time does not pass for a result.
        return r.Result == WebResult.Success ? r.Text : throw new InvalidOperationException(r.Error);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, read back while the socket is bound; the
        // listener's prefix needs a real number.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is the loop's normal
                // end.
                return;
            }

            ctx.Request.InputStream.CopyTo(Stream.Null);
            ctx.Response.ContentLength64 = Reply.Length;
            await ctx.Response.OutputStream.WriteAsync(Reply);
            ctx.Response.Close();
        }
    }
}
