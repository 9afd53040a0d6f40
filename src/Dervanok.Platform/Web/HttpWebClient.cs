using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Dervanok.Platform.Web;

/// <summary>
/// The real web client: one shared <see cref="HttpClient"/>, transfers on the thread pool, outcomes
/// handed back through <see cref="WebRequest.Complete"/> (which the world delivers at its routine
/// point). A request's time-out is its own (see <see cref="WebService.Timeout"/>): when it passes, the
/// request's token is cancelled and the transfer lets go of its connection. Requests are never
/// retried; disposing a request cancels its transfer and closes its connection. Start calls come from
/// the game thread.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient http;
    private readonly CancellationTokenSource shutdown = new();
    private int inFlight;
    private int disposed;

    public HttpWebClient()
        : this(new SocketsHttpHandler
        {
            // Pooled connections are renewed now and then so a changed DNS answer is noticed.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
        })
    {
    }

    /// <summary>Uses <paramref name="handler"/> (owned and disposed by this client) for every transfer.</summary>
    public HttpWebClient(HttpMessageHandler handler)
    {
        http = new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own time-out over the whole transfer (a trickling body
            // included); the client's own would only cover the head.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Dervanok", AppInfo.ReadVersion(typeof(HttpWebClient).Assembly)));
    }

    private enum BodyKind : byte
    {
        Text,
        Picture,
    }

    /// <summary>
    /// A text reply longer than this is a data-processing error, ended when the limit is reached without
    /// reading the rest: a broken or hostile server cannot fill the memory. Error replies are held to it too.
    /// </summary>
    public long MaxTextBytes { get; init; } = 1L * 1024 * 1024;

    /// <summary>A picture reply longer than this is a data-processing error, ended as <see cref="MaxTextBytes"/> is.</summary>
    public long MaxPictureBytes { get; init; } = 8L * 1024 * 1024;

    /// <summary>A picture with more pixels than this is refused before decoding (a small file may claim a huge size).</summary>
    public long MaxPicturePixels { get; init; } = 4096L * 4096;

    /// <summary>Transfers started and not yet ended (completed, failed or cancelled). Any thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public void StartGet(WebRequest request) => Start(request, () => new HttpRequestMessage(HttpMethod.Get, request.Url), BodyKind.Text);

    public void StartPostForm(WebRequest request) => Start(request, () => new HttpRequestMessage(HttpMethod.Post, request.Url) { Content = EncodeForm(request.Form) }, BodyKind.Text);

    public void StartGetPicture(WebRequest request) => Start(request, () => new HttpRequestMessage(HttpMethod.Get, request.Url), BodyKind.Picture);

    /// <summary>Cancels every transfer in flight (their requests end as connection errors) and releases the connections.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        shutdown.Cancel();
        http.Dispose();
    }

    /// <summary>"a=1&amp;b=x+y": UTF-8, fields in the order given, spaces as '+', the form media type.</summary>
    internal static ByteArrayContent EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            AppendEscaped(sb, k ?? "");
            sb.Append('=');
            AppendEscaped(sb, v ?? "");
        }

        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(sb.ToString()));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;

        static void AppendEscaped(StringBuilder sb, string s) =>
            sb.Append(Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal));
    }

    private static WebResult Classify(HttpRequestException ex, out string error)
    {
        error = ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"cannot resolve host: {ex.Message}",
            HttpRequestError.SecureConnectionError => $"secure connection failed: {ex.Message}",
            HttpRequestError.ConnectionError when ex.InnerException is SocketException se && se.SocketErrorCode == SocketError.ConnectionRefused => $"connection refused: {ex.Message}",
            _ => $"cannot connect: {ex.Message}",
        };
        return WebResult.ConnectionError;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();

    private static string DecodeText(byte[] bytes)
    {
        // A leading byte-order mark is not part of the text (a JSON reader would trip on it).
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private void Start(WebRequest request, Func<HttpRequestMessage> build, BodyKind kind)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Volatile.Read(ref disposed) != 0)
        {
            request.Complete(WebResult.ConnectionError, "web client is closed");
            return;
        }

        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(WebResult.ConnectionError, $"not an http or https address: '{request.Url}'");
            return;
        }

        Interlocked.Increment(ref inFlight);

        // Off the game thread from the first byte: even building the connection may block.
        _ = Task.Run(() => TransferAsync(request, build, kind));
    }

    private async Task TransferAsync(WebRequest request, Func<HttpRequestMessage> build, BodyKind kind)
    {
        try
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(request.CancellationToken, shutdown.Token);
            var token = cancel.Token;
            HttpResponseMessage response;
            try
            {
                using var message = build();
                response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                Cancelled(request);
                return;
            }
            catch (HttpRequestException ex)
            {
                var result = Classify(ex, out var error);
                request.Complete(result, error);
                return;
            }
            catch (Exception ex) when (ex is AuthenticationException or IOException or InvalidOperationException or NotSupportedException or ObjectDisposedException)
            {
                if (Volatile.Read(ref disposed) != 0 || token.IsCancellationRequested)
                {
                    Cancelled(request);
                }
                else
                {
                    request.Complete(WebResult.ConnectionError, $"cannot connect: {ex.Message}");
                }

                return;
            }

            using (response)
            {
                long status = (long)response.StatusCode;
                byte[] body;
                try
                {
                    long limit = kind == BodyKind.Picture && response.IsSuccessStatusCode ? MaxPictureBytes : MaxTextBytes;
                    body = await ReadBody(response.Content, limit, token).ConfigureAwait(false);
                }
                catch (InvalidDataException ex)
                {
                    request.Complete(WebResult.DataProcessingError, ex.Message, status: status);
                    return;
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    Cancelled(request);
                    return;
                }
                catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or ObjectDisposedException)
                {
                    request.Complete(WebResult.DataProcessingError, $"reply body could not be read: {ex.Message}", status: status);
                    return;
                }

                if (!response.IsSuccessStatusCode)
                {
                    request.Complete(WebResult.ProtocolError, StatusLine(response), DecodeText(body), body, status: status);
                    return;
                }

                if (kind == BodyKind.Picture)
                {
                    var picture = DecodePicture(body, request.Url, out var why);
                    if (picture is null)
                    {
                        request.Complete(WebResult.DataProcessingError, why, "", body, status: status);
                        return;
                    }

                    request.Complete(WebResult.Success, "", "", body, picture, status);
                    return;
                }

                request.Complete(WebResult.Success, "", DecodeText(body), body, status: status);
            }
        }
        catch (Exception ex)
        {
            // Nothing may escape a pool thread; the routine waiting on the request must still resume.
            request.Complete(WebResult.DataProcessingError, $"{ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            Interlocked.Decrement(ref inFlight);
        }
    }

    private static async Task<byte[]> ReadBody(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength > limit)
        {
            throw new InvalidDataException($"reply of {content.Headers.ContentLength} bytes is larger than the {limit} allowed");
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var into = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (into.Length + n > limit)
                {
                    throw new InvalidDataException($"reply is larger than the {limit} bytes allowed");
                }

                into.Write(buffer, 0, n);
            }

            return into.ToArray();
        }
    }

    private Picture? DecodePicture(byte[] body, string name, out string error)
    {
        if (body.Length == 0)
        {
            error = "picture reply is empty";
            return null;
        }

        StbImageSharp.ImageInfo? info = null;
        try
        {
            using var probe = new MemoryStream(body, writable: false);
            info = StbImageSharp.ImageInfo.FromStream(probe);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or EndOfStreamException)
        {
            // Not even a header: the decoder below says why.
        }

        if (info is { } i && (long)i.Width * i.Height > MaxPicturePixels)
        {
            error = $"picture of {i.Width}x{i.Height} is larger than the {MaxPicturePixels} pixels allowed";
            return null;
        }

        return Picture.Decode(body, name, out error);
    }

    private void Cancelled(WebRequest request)
    {
        // A disposed request ignores this; one cut off by closing the client learns why.
        if (!request.IsDisposed)
        {
            request.Complete(WebResult.ConnectionError, "transfer cancelled: web client closed");
        }
    }
}
