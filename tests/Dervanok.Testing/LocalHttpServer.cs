using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dervanok.Testing;

/// <summary>A request as it arrived on the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the server does with a request.</summary>
public sealed class Reply
{
    public int Status { get; init; } = 200;

    public string Reason { get; init; } = "OK";

    public byte[] Body { get; init; } = [];

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    /// <summary>Announce this many body bytes but send only <see cref="Body"/>, then close: a body cut short.</summary>
    public int? DeclaredLength { get; init; }

    /// <summary>Send no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Send nothing and keep the connection open until the client drops it (or the server stops).</summary>
    public bool Hold { get; init; }

    /// <summary>Send the head at once, then the body one byte at a time with this pause before each: a reply that trickles.</summary>
    public TimeSpan? Trickle { get; init; }

    /// <summary>Send no Content-Length and then zero bytes without end, until the client drops the connection.</summary>
    public bool Endless { get; init; }

    public static Reply Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection. It records
/// what arrives and notices when a client drops a connection it holds open.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<ReceivedRequest, Reply> handler;
    private readonly Task acceptLoop;
    private int dropped;
    private long sent;

    public LocalHttpServer(Func<ReceivedRequest, Reply> handler)
    {
        this.handler = handler;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    /// <summary>Held connections the client closed before the server answered.</summary>
    public int Dropped => Volatile.Read(ref dropped);

    /// <summary>Body bytes written to clients so far (what a client that stops early was spared).</summary>
    public long SentBytes => Interlocked.Read(ref sent);

    public string Url(string path) => BaseUrl + path;

    /// <summary>A port on 127.0.0.1 with nothing listening (bound once, then released).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static async Task<(string Line, Dictionary<string, string> Headers, byte[] Remainder)?> ReadHead(NetworkStream s, CancellationToken token)
    {
        var buf = new List<byte>();
        var one = new byte[4096];
        while (true)
        {
            int n = await s.ReadAsync(one, token);
            if (n == 0)
            {
                return null;
            }

            buf.AddRange(one.AsSpan(0, n));
            if (buf[0] == 0x16)
            {
                // A TLS handshake: this server speaks plain HTTP only, so it hangs up.
                return null;
            }

            var all = buf.ToArray();
            int end = IndexOf(all, "\r\n\r\n"u8);
            if (end >= 0)
            {
                var head = Encoding.ASCII.GetString(all, 0, end).Split("\r\n");
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in head.Skip(1))
                {
                    int colon = h.IndexOf(':', StringComparison.Ordinal);
                    if (colon > 0)
                    {
                        headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
                    }
                }

                return (head[0], headers, all[(end + 4)..]);
            }
        }
    }

    private static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle) => hay.AsSpan().IndexOf(needle);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var head = await ReadHead(s, stop.Token);
                if (head is null)
                {
                    return;
                }

                var (line, headers, rest) = head.Value;
                var parts = line.Split(' ');
                int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl, CultureInfo.InvariantCulture) : 0;
                var body = new List<byte>(rest);
                var chunk = new byte[4096];
                while (body.Count < length)
                {
                    int n = await s.ReadAsync(chunk, stop.Token);
                    if (n == 0)
                    {
                        return;
                    }

                    body.AddRange(chunk.AsSpan(0, n));
                }

                var req = new ReceivedRequest(parts[0], parts[1], headers, [.. body]);
                Received.Enqueue(req);
                var reply = handler(req);
                if (reply.Hold)
                {
                    // The client sends nothing more; a read that ends means it closed the connection.
                    int n = await s.ReadAsync(chunk, stop.Token);
                    if (n == 0)
                    {
                        Interlocked.Increment(ref dropped);
                    }

                    return;
                }

                int declared = reply.DeclaredLength ?? reply.Body.Length;
                var lengthHeader = reply.OmitLength || reply.Endless ? "" : $"Content-Length: {declared}\r\n";
                var headText = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\n{lengthHeader}Connection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(headText), stop.Token);
                await s.FlushAsync(stop.Token);
                if (reply.Endless)
                {
                    var zeros = new byte[64 * 1024];
                    while (true)
                    {
                        await s.WriteAsync(zeros, stop.Token);
                        Interlocked.Add(ref sent, zeros.Length);
                    }
                }

                if (reply.Trickle is { } pause)
                {
                    for (int i = 0; i < reply.Body.Length; i++)
                    {
                        await Task.Delay(pause, stop.Token);
                        await s.WriteAsync(reply.Body.AsMemory(i, 1), stop.Token);
                        await s.FlushAsync(stop.Token);
                        Interlocked.Increment(ref sent);
                    }

                    return;
                }

                await s.WriteAsync(reply.Body, stop.Token);
                await s.FlushAsync(stop.Token);
                Interlocked.Add(ref sent, reply.Body.Length);
            }
            catch (IOException)
            {
                Interlocked.Increment(ref dropped);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }
}
