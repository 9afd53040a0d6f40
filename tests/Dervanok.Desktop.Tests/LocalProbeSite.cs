using System.Net;
using System.Net.Sockets;

namespace Dervanok.Desktop.Tests;

/// <summary>
/// A web site on 127.0.0.1 that answers every GET with 200, for the game's connectivity probe
/// (<c>--probe</c>): the machine that runs the tests may have no internet, and a menu test must
/// not meet the no-network alert.
/// </summary>
public sealed class LocalProbeSite : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task serving;

    public LocalProbeSite()
    {
        int port = FreePort();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        serving = Task.Run(Serve);
    }

    public string Url { get; }

    public int Requests;

    public void Dispose()
    {
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    private static int FreePort()
    {
        using var s = new TcpListener(IPAddress.Loopback, 0);
        s.Start();
        return ((IPEndPoint)s.LocalEndpoint).Port;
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
                return;
            }

            Interlocked.Increment(ref Requests);
            var body = "<html><body>ok</body></html>"u8.ToArray();
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/html";
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }
}
