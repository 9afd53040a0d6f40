/*
 * Feeds random replies to HttpWebClient and damaged bytes to Picture.Decode, and fails when a
 * request does not end or its outcome does not fit the reply. Each case is a body, a status, a
 * fate and whether a picture was asked for; ScriptedHandler turns it into a response in place of
 * the network, and Check compares the finished request with the same case. No world is involved:
 * the request goes straight to the client and is watched until it is done.
 */
using System.Net;
using System.Text;
using CsCheck;
using Dervanok.Fuzz;
using Dervanok.Platform.Web;
using WebRequest = Dervanok.Platform.Web.WebRequest;

namespace Dervanok.Platform.Tests.Web;

/// <summary>
/// Whatever a server sends back (any status, a damaged picture, broken text, a transfer that fails
/// half-way), the web client ends the request with one outcome and a reason, and a success holds
/// exactly what was sent.
/// </summary>
public sealed class WebReplyFuzzTests
{
    /// <summary>
    /// The largest values, 5 * 40 = 200 and 3 * 60 = 180, fit in a byte, so every pixel has its own
    /// colour.
    /// </summary>
    private static readonly byte[] Png = TestPng.Encode(6, 4, (x, y) => new Rgba((byte)(x * 40), (byte)(y * 60), 90));

    /// <summary>
    /// Out of 7 parts, 3 are bytes near a valid PNG, 2 near short texts, 1 near a fixed run of
    /// bytes, and 1 up to 64 random bytes or none. Staying near valid input gets cases past the
    /// first checks of the decoder.
    /// </summary>
    private static readonly Gen<byte[]> Body = Gen.Frequency(
        (3, FuzzText.NearBytes(Png)),
        (2, FuzzText.NearOrAny("{\"a\":1}", "OK", "\ufeff123", "Selamat ✓").Select(t => Encoding.UTF8.GetBytes(t))),
        (1, FuzzText.NearBytes([0xEF, 0xBB, 0xBF, 0x7B, 0x7D, 0xC3, 0x28, 0xFF])),
        (1, Gen.Byte.Array[0, 64]));

    /// <summary>
    /// 200 is listed twice so that successes, which have the strictest check, come up often enough.
    /// </summary>
    private static readonly Gen<int> Status = Gen.OneOf(Gen.Const(200), Gen.Const(200), Gen.Const(204), Gen.Const(404), Gen.Const(500), Gen.Int[100, 599]);

    // 0: a reply; 1: the connection fails before it; 2: the body breaks off part of the way.
    private static readonly Gen<int> Fate = Gen.Frequency((6, Gen.Const(0)), (1, Gen.Const(1)), (1, Gen.Const(2)));

    [Fact]
    public void Every_reply_ends_its_request_with_one_outcome_and_a_success_holds_what_was_sent()
    {
        var gen = Gen.Select(Body, Status, Fate, Gen.Bool, (body, status, fate, picture) => (body, status, fate, picture));
        FuzzCheck.Run(gen, c =>
        {
            // Damage can hit the size fields of the PNG. The cap of 4096 pixels keeps such a case
            // from asking for a huge buffer, while the intact 24-pixel picture stays well below
            // it.
            using var client = new HttpWebClient(new ScriptedHandler(c.body, c.status, c.fate)) { MaxPicturePixels = 64 * 64 };
            using var request = new WebRequest("GET", "http://127.0.0.1:9/reply");
            if (c.picture)
            {
                client.StartGetPicture(request);
            }
            else
            {
                client.StartGet(request);
            }

            // The transfer may finish on another thread, so the request is polled; ten seconds
            // without an outcome counts as a hang.
            if (!SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)))
            {
                throw new FuzzFailure("the request never ended");
            }

            Check(c.body, c.status, c.fate, c.picture, request);
        },
        iterations: 1500,
        print: c => $"{c.status} fate {c.fate} picture {c.picture}, {c.body.Length} bytes: {Convert.ToHexString(c.body)}");
    }

    [Fact]
    public void Decoding_a_damaged_picture_gives_a_picture_or_a_reason()
    {
        FuzzCheck.Run(FuzzText.NearBytes(Png), bytes =>
        {
            var picture = Picture.Decode(bytes, "fuzz", out var error);
            // True means failure: no picture and no reason, or a buffer that is not four bytes per
            // pixel. An intact 6 by 4 picture has to give 96 bytes.
            if (picture is null ? error.Length == 0 : picture.Rgba.Length != picture.Width * picture.Height * 4)
            {
                throw new FuzzFailure($"picture {picture?.Width}x{picture?.Height}, error '{error}'");
            }
        },
        iterations: 3000);
    }

    /// <summary>
    /// Allows each outcome only where the case can cause it. A whole reply with status 404 may end
    /// as a protocol error carrying 404, but one that breaks off may only be a data error. An
    /// outcome without an arm, such as a time-out, fails.
    /// </summary>
    private static void Check(byte[] body, int status, int fate, bool picture, WebRequest r)
    {
        bool ok = r.Result switch
        {
            WebResult.Success => fate == 0 && status is >= 200 and < 300 && r.Error.Length == 0
                && (picture ? r.Picture is { Width: > 0, Height: > 0 } p && p.Rgba.Length == p.Width * p.Height * 4 : r.Text == Utf8WithoutMark(body)),
            WebResult.ProtocolError => fate == 0 && status is < 200 or >= 300 && r.Error.Length > 0 && r.ResponseCode == status,
            WebResult.ConnectionError => fate == 1 && r.Error.Length > 0,
            WebResult.DataProcessingError => r.Error.Length > 0 && (fate == 2 || picture),
            _ => false,
        };
        if (!ok)
        {
            throw new FuzzFailure($"{r.Result} ({r.Error}) with status {r.ResponseCode}, text {FuzzText.Show(r.Text)}");
        }
    }

    /// <summary>
    /// GetString keeps a leading byte order mark as a character, so it is cut off first. Only one
    /// is removed, and malformed bytes become replacement characters.
    /// </summary>
    private static string Utf8WithoutMark(byte[] body)
    {
        ReadOnlySpan<byte> span = body;
        return Encoding.UTF8.GetString(span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? span[3..] : span);
    }

    /// <summary>Answers every request with the case's reply, a failed connection or a body that breaks off.</summary>
    private sealed class ScriptedHandler(byte[] body, int status, int fate) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Fails before there is any response, so the client has no status to go by.
            if (fate == 1)
            {
                throw new HttpRequestException(HttpRequestError.ConnectionError, "connection reset");
            }

            HttpContent content = fate == 2 ? new StreamContent(new BreakingStream(body)) : new ByteArrayContent(body);
            return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = content, RequestMessage = request });
        }
    }

    /// <summary>Gives half of the body, then fails as a dropped connection does.</summary>
    private sealed class BreakingStream(byte[] body) : MemoryStream(body[..(body.Length / 2)])
    {
        /// <summary>
        /// The base stream returns 0 after half the body, which would look like a normal end, so 0
        /// is turned into an exception. A 9-byte body gives 4 bytes and then fails; a body of 0 or
        /// 1 bytes fails at the first read.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = base.Read(buffer, offset, count);
            return n > 0 ? n : throw new IOException("connection dropped");
        }

        /// <summary>
        /// Asynchronous readers come through here, so this path has to break off in the same way as
        /// Read.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = base.Read(buffer.Span);
            return n > 0 ? ValueTask.FromResult(n) : throw new IOException("connection dropped");
        }
    }
}
