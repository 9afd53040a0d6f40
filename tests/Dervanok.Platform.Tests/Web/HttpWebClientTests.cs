/*
 * Runs HttpWebClient over real sockets against a local server and checks which WebResult, error
 * text and body each kind of reply ends in. Route maps a request path to a scripted reply; a test
 * starts a request through a Fetcher component, and Fetch steps the world until the component's
 * routine resumes. The transfer runs in real time while outcomes appear only during a Step, so
 * waiting for a reply means polling and stepping together. Tests that need other limits or
 * time-outs build their own client or driver and pass them to the static helpers.
 */
using System.Diagnostics;
using System.Text;
using System.Web;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Web;

namespace Dervanok.Platform.Tests.Web;

/// <summary>The real web client against a real HTTP server on 127.0.0.1, driven through a world.</summary>
public sealed class HttpWebClientTests : IDisposable
{
    private static readonly Rgba Red = new(255, 0, 0);
    /// <summary>
    /// The alpha of 128 lets the picture test notice if transparency is lost in decoding.
    /// </summary>
    private static readonly Rgba Blue = new(0, 0, 255, 128);

    private readonly LocalHttpServer server;
    private readonly HttpWebClient client = new();
    private readonly HeadlessDriver driver;

    /// <summary>
    /// The driver's world gets the shared client, so requests made through World.Web go out on it
    /// and its InFlight count can be checked.
    /// </summary>
    public HttpWebClientTests()
    {
        server = new LocalHttpServer(Route);
        driver = new HeadlessDriver(new WorldOptions { WebClient = client });
    }

    public static TheoryData<string, int, string> ProtocolErrors => new()
    {
        { "/missing", 404, "no such page" },
        { "/broken", 500, "server fell over" },
    };

    /// <summary>
    /// The non-ASCII text checks UTF-8 decoding, and the empty string checks that a reply without a
    /// body is still a success.
    /// </summary>
    public static TheoryData<string> TextBodies => new()
    {
        "hello",
        "Selamat datang, pemain! ünïcödé ✓",
        "",
    };

    /// <summary>Replies that never end on their own: held open with nothing sent, or one byte every 50 ms for 10 s.</summary>
    public static TheoryData<string> EndlessReplies => new() { "/hold", "/trickle" };

    /// <summary>Path, picture request, what the client must end with.</summary>
    public static TheoryData<string, bool, WebResult> BoundedReplies => new()
    {
        { "/text-1mb", false, WebResult.Success },
        { "/text-over-1mb", false, WebResult.DataProcessingError },
        { "/endless", false, WebResult.DataProcessingError },
        { "/pic-over-8mb", true, WebResult.DataProcessingError },
        { "/endless", true, WebResult.DataProcessingError },
    };

    public void Dispose()
    {
        // The world goes first because it uses the client, and the server last because transfers
        // may still be connected to it. One test has already disposed the client by now, so a
        // second Dispose must do no harm.
        driver.Dispose();
        client.Dispose();
        server.Dispose();
    }

    [Theory]
    [MemberData(nameof(TextBodies))]
    public void Get_success_delivers_body_as_text(string body)
    {
        // The text is escaped into the query, unescaped by Route and sent back as the body, so
        // each case is a full round trip.
        var f = Fetch(w => w.Get(server.Url("/text?say=" + Uri.EscapeDataString(body))));

        Assert.Equal(WebResult.Success, f.Request!.Result);
        Assert.Equal(body, f.Request.Text);
        Assert.Equal(200, f.Request.ResponseCode);
        Assert.Equal("", f.Request.Error);
    }

    [Fact]
    public void Byte_order_mark_is_not_part_of_the_text()
    {
        // The server puts the three bytes EF BB BF before the JSON; left in the text, they would
        // become a first character that a JSON parser may reject.
        var f = Fetch(w => w.Get(server.Url("/bom")));

        Assert.Equal(WebResult.Success, f.Request!.Result);
        Assert.Equal("{\"a\":1}", f.Request.Text);
    }

    [Theory]
    [MemberData(nameof(ProtocolErrors))]
    public void Error_status_is_a_protocol_error_and_keeps_the_body(string path, int status, string body)
    {
        var f = Fetch(w => w.Get(server.Url(path)));

        Assert.Equal(WebResult.ProtocolError, f.Request!.Result);
        Assert.Equal(status, f.Request.ResponseCode);
        // The number is formatted with the invariant culture so the comparison does not depend on
        // the machine's settings.
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Request.Error, StringComparison.Ordinal);
        Assert.Equal(body, f.Request.Text);
    }

    [Fact]
    public void Closed_port_is_a_connection_error()
    {
        int port = LocalHttpServer.ClosedPort();

        var f = Fetch(w => w.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebResult.ConnectionError, f.Request!.Result);
        Assert.NotEqual("", f.Request.Error);
        // No reply came, so there is no status to report and the code stays 0.
        Assert.Equal(0, f.Request.ResponseCode);
    }

    [Fact]
    public void Failed_secure_handshake_is_a_connection_error()
    {
        // The server speaks plain HTTP, so the TLS handshake cannot succeed.
        var f = Fetch(w => w.Get($"https://127.0.0.1:{server.Port}/text?say=x"));

        Assert.Equal(WebResult.ConnectionError, f.Request!.Result);
        Assert.NotEqual("", f.Request.Error);
    }

    [Fact]
    public void Address_that_is_not_http_is_a_connection_error_without_a_transfer()
    {
        var f = Fetch(w => w.Get("file:///etc/passwd"));

        Assert.Equal(WebResult.ConnectionError, f.Request!.Result);
        Assert.Empty(server.Received);
    }

    [Fact]
    public void Body_cut_short_is_a_data_processing_error()
    {
        // The head declares 100 bytes but only the 9 of "only part" follow. A status of 200 has
        // already arrived by then, so the failure counts against the data and not the connection.
        var f = Fetch(w => w.Get(server.Url("/short")));

        Assert.Equal(WebResult.DataProcessingError, f.Request!.Result);
        Assert.NotEqual("", f.Request.Error);
    }

    [Fact]
    public void Png_reply_decodes_into_a_picture()
    {
        var f = Fetch(w => w.GetPicture(server.Url("/pic.png")));

        Assert.Equal(WebResult.Success, f.Request!.Result);
        var p = f.Request.Picture!;
        Assert.Equal((3, 2), (p.Width, p.Height));
        // Only pixel (2, 1) is blue. Checking it together with the opposite corner would show up a
        // picture that was flipped on either axis.
        Assert.Equal(Red, p.GetPixel(0, 0));
        Assert.Equal(Blue, p.GetPixel(2, 1));
    }

    [Theory]
    [InlineData("/notpic")]
    [InlineData("/empty")]
    public void Picture_reply_that_is_no_picture_is_a_data_processing_error(string path)
    {
        // One reply is HTML labelled image/png and the other has no bytes, so the content type
        // alone must not make a success.
        var f = Fetch(w => w.GetPicture(server.Url(path)));

        Assert.Equal(WebResult.DataProcessingError, f.Request!.Result);
        Assert.Null(f.Request.Picture);
        Assert.NotEqual("", f.Request.Error);
    }

    [Fact]
    public void Picture_claiming_a_huge_size_is_refused_before_decoding()
    {
        // Only the header claims 8000 by 8000, which at four bytes a pixel would need 256 MB. The
        // size in the error shows that the header was read and the claim turned down.
        var f = Fetch(w => w.GetPicture(server.Url("/huge.png")));

        Assert.Equal(WebResult.DataProcessingError, f.Request!.Result);
        Assert.Contains("8000x8000", f.Request.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/big", WebResult.DataProcessingError)]
    [InlineData("/big-unsized", WebResult.DataProcessingError)]
    [InlineData("/fits-unsized", WebResult.Success)]
    public void Reply_longer_than_allowed_is_a_data_processing_error(string path, WebResult expected)
    {
        // A limit of 1024 bytes keeps the replies small. The 5000-byte body comes once with its
        // length declared and once without, where the client can only find out by counting as it
        // reads; the 12-byte one shows that a missing length is no error in itself.
        using var small = new HttpWebClient { MaxTextBytes = 1024 };
        using var d = new HeadlessDriver(new WorldOptions { WebClient = small });

        var f = Fetch(d, small, w => w.Get(server.Url(path)));

        Assert.Equal(expected, f.Request!.Result);
        if (expected == WebResult.Success)
        {
            Assert.Equal("small enough", f.Request.Text);
        }
        else
        {
            Assert.Contains("larger than", f.Request.Error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(BoundedReplies))]
    public void Reply_over_its_kinds_bound_ends_when_the_bound_is_reached(string path, bool picture, WebResult expected)
    {
        // Text and pictures have separate bounds, 1048576 and 8388608 bytes. Exactly 1 MiB of text
        // is still accepted and one byte more is refused, so the bound is inclusive.
        var f = Fetch(w => picture ? w.GetPicture(server.Url(path)) : w.Get(server.Url(path)));

        Assert.Equal(expected, f.Request!.Result);
        if (expected == WebResult.Success)
        {
            Assert.Equal(1024 * 1024, f.Request.Text.Length);
            return;
        }

        Assert.Contains("larger than", f.Request.Error, StringComparison.Ordinal);
        Assert.Contains(picture ? "8388608" : "1048576", f.Request.Error, StringComparison.Ordinal);

        // A reply without end shows the client hung up at the bound: what the server got out is the
        // bound plus what the sockets buffer. A sized one is refused from its head.
        if (path == "/endless")
        {
            // Hanging up is seen by the server a little after the request has ended, so it has to
            // be polled for.
            Assert.True(PollReal(() => server.Dropped == 1), "the connection was never let go");
        }

        // The ceiling is 1 + 16 = 17 MiB for text and 8 + 16 = 24 MiB for a picture.
        Assert.InRange(server.SentBytes, 0, (picture ? 8 : 1) * 1024 * 1024 + (16 * 1024 * 1024));
    }

    [Theory]
    [MemberData(nameof(EndlessReplies))]
    public void Reply_that_never_completes_ends_as_a_time_out_with_one_log_line(string path)
    {
        using var log = new LogCapture();
        // The time-out belongs to the world, so this test needs its own driver. It keeps the
        // shared client to show that a timed-out transfer leaves it usable.
        using var d = new HeadlessDriver(new WorldOptions { WebClient = client, WebTimeout = TimeSpan.FromMilliseconds(400) });

        var f = Fetch(d, client, w => w.Get(server.Url(path)));

        Assert.Equal(WebResult.TimedOut, f.Request!.Result);
        Assert.Equal("no complete reply within 0.4 s", f.Request.Error);
        // Assert.Single fails on none as well as on two, so the time-out must be logged once, and
        // the line must name the address.
        var line = Assert.Single(log.Lines, l => l.Message.Contains("timed out", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message, StringComparison.Ordinal);
        Assert.True(PollReal(() => server.Dropped == 1), "the connection was never let go");
        if (path == "/trickle")
        {
            // The whole body is 200 bytes at one per 50 ms. Fewer than 200 sent means the transfer
            // was cut, and at least one shows that arriving bytes do not put off the time-out.
            Assert.InRange(server.SentBytes, 1, 199);
        }

        // The next request through the same client goes through.
        var next = Fetch(d, client, w => w.Get(server.Url("/text?say=again")));
        Assert.Equal(WebResult.Success, next.Request!.Result);
        Assert.Equal("again", next.Request.Text);
    }

    [Fact]
    public void Time_out_ends_a_request_whose_client_never_answers()
    {
        // With a client that does nothing, only the world's time-out can finish the request. The
        // token must be cancelled as well, since that is how a client learns to stop.
        using var d = new HeadlessDriver(new WorldOptions { WebClient = new SilentClient(), WebTimeout = TimeSpan.FromMilliseconds(100) });

        var f = Spawn(d, w => w.PostForm("http://127.0.0.1:1/never", []));

        Assert.True(StepUntilReal(d, () => f.Resumed), "the routine never resumed");
        Assert.Equal(WebResult.TimedOut, f.Request!.Result);
        Assert.True(f.Request.CancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void First_outcome_wins_over_a_late_one()
    {
        using var d = new HeadlessDriver(new WorldOptions { WebClient = new SilentClient() });
        var f = Spawn(d, w => w.Get("http://127.0.0.1:1/"));

        // Both outcomes are given before the Step that makes them visible, so the late one must
        // not replace the first while it waits.
        f.Request!.Complete(WebResult.Success, "", "first");
        f.Request.Complete(WebResult.TimedOut, "late");
        d.Step();

        Assert.Equal(WebResult.Success, f.Request.Result);
        Assert.Equal("first", f.Request.Text);
    }

    [Fact]
    public void Picture_with_error_status_is_a_protocol_error()
    {
        // The body of this 404 is plain text and would fail to decode; the result shows that the
        // status is judged before the picture.
        var f = Fetch(w => w.GetPicture(server.Url("/missing")));

        Assert.Equal(WebResult.ProtocolError, f.Request!.Result);
        Assert.Null(f.Request.Picture);
    }

    [Fact]
    public void Form_post_arrives_url_encoded_in_order_as_utf8()
    {
        // The values cover what form encoding has to change: a space becomes +, while &, = and +
        // become %26, %3D and %2B, and é becomes its two UTF-8 bytes. An empty value must still
        // send its key.
        KeyValuePair<string, string>[] fields =
        [
            new("tag", "pindor"),
            new("nickname", "Budi Santoso"),
            new("kota", "Yogya & Solo=1+1"),
            new("gamedata", "{\"poin\":5,\"nickname\":\"café 日本\"}"),
            new("empty", ""),
        ];

        var f = Fetch(w => w.PostForm(server.Url("/form"), fields));

        Assert.Equal(WebResult.Success, f.Request!.Result);
        var got = Assert.Single(server.Received);
        Assert.Equal("POST", got.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.StartsWith("tag=pindor&nickname=Budi+Santoso&kota=Yogya+%26+Solo%3D1%2B1&gamedata=", got.BodyText, StringComparison.Ordinal);
        Assert.Contains("caf%C3%A9", got.BodyText, StringComparison.Ordinal);
        Assert.EndsWith("&empty=", got.BodyText, StringComparison.Ordinal);

        // Parsing the body again checks all the values in full, including the JSON one that the
        // prefix check above stops short of.
        var parsed = HttpUtility.ParseQueryString(got.BodyText, Encoding.UTF8);
        Assert.Equal(fields.Select(kv => kv.Key), parsed.AllKeys);
        Assert.Equal(fields.Select(kv => kv.Value), parsed.AllKeys.Select(k => parsed[k!] ?? ""));

        // The server's reply is whatever it echoed.
        Assert.Equal("got 5 fields", f.Request.Text);
    }

    [Fact]
    public void Destroying_the_owner_mid_request_ends_the_routine_and_cancels_the_transfer()
    {
        // /hold never answers, so the transfer is sure to be open when the owner is destroyed.
        var f = Spawn(w => w.Get(server.Url("/hold")));
        Assert.True(PollReal(() => !server.Received.IsEmpty), "the request never reached the server");
        Assert.Equal(1, client.InFlight);

        driver.World.Destroy(f.Owner);
        driver.Step();

        // The routine was dropped while waiting: its finally block ran, but the line after the
        // wait did not. The request is disposed without ever getting an outcome.
        Assert.True(f.Ended);
        Assert.False(f.Resumed);
        Assert.True(f.Request!.IsDisposed);
        Assert.False(f.Request.IsDone);
        Assert.True(PollReal(() => server.Dropped == 1 && client.InFlight == 0), "the server never saw the connection dropped");
    }

    [Fact]
    public void Closing_the_client_ends_transfers_in_flight_as_connection_errors()
    {
        var f = Spawn(w => w.Get(server.Url("/hold")));
        Assert.True(PollReal(() => !server.Received.IsEmpty), "the request never reached the server");

        client.Dispose();

        // The outcome still has to pass through a frame of the world, so the test steps on after
        // the client is closed.
        Assert.True(StepUntilReal(() => f.Resumed), "the routine never resumed");
        Assert.Equal(WebResult.ConnectionError, f.Request!.Result);
        Assert.Equal(0, client.InFlight);

        // A closed client must still end a new request with an outcome; otherwise its routine
        // would wait until the time-out.
        var late = Fetch(w => w.Get(server.Url("/text?say=x")));
        Assert.Equal(WebResult.ConnectionError, late.Request!.Result);
    }

    [Fact]
    public void Outcome_shows_only_at_the_routine_point_of_the_game_thread()
    {
        var f = Spawn(w => w.Get(server.Url("/text?say=later")));

        // However long the transfer takes, nothing changes between frames.
        Assert.True(PollReal(() => driver.World.Web.Queue.IsEmpty == false), "no reply arrived");
        Assert.False(f.Request!.IsDone);
        Assert.Equal(WebResult.InProgress, f.Request.Result);

        driver.Step();

        Assert.True(f.Resumed);
        Assert.Equal("later", f.Request.Text);
    }

    /// <summary>
    /// Checks first and sleeps 2 ms between tries, so a condition that already holds costs no wait.
    /// It returns false after 20 seconds and does not throw, which lets each caller fail with its
    /// own message.
    /// </summary>
    private static bool PollReal(Func<bool> condition)
    {
        // Waits for the real server, with a bound far above any honest answer time; not a timing check.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(20))
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    /// <summary>
    /// Chooses the reply by path with the query cut off; a path not listed gets a 404. Several
    /// tests count on the exact sizes and texts here, so change them together.
    /// </summary>
    private static Reply Route(ReceivedRequest r)
    {
        var path = r.Target.Split('?')[0];
        // For /text the query starts after the first '?'. Without one, IndexOf gives -1, the cut
        // starts at 0, no "say" is found and the body is empty.
        return path switch
        {
            "/text" => Reply.Text(HttpUtility.ParseQueryString(r.Target[(r.Target.IndexOf('?', StringComparison.Ordinal) + 1)..])["say"] ?? ""),
            "/bom" => new Reply { Body = [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8] },
            "/missing" => Reply.Text("no such page", 404, "Not Found"),
            "/broken" => Reply.Text("server fell over", 500, "Internal Server Error"),
            "/short" => new Reply { Body = "only part"u8.ToArray(), DeclaredLength = 100 },
            "/pic.png" => new Reply
            {
                ContentType = "image/png",
                Body = TestPng.Encode(3, 2, (x, y) => (x, y) == (2, 1) ? Blue : Red),
            },
            "/notpic" => new Reply { ContentType = "image/png", Body = "<html>this is no picture</html>"u8.ToArray() },
            "/empty" => new Reply { ContentType = "image/png" },
            "/form" => Reply.Text($"got {HttpUtility.ParseQueryString(r.BodyText).Count} fields"),
            "/hold" => new Reply { Hold = true },
            "/trickle" => new Reply { Body = new byte[200], Trickle = TimeSpan.FromMilliseconds(50) },
            "/endless" => new Reply { Endless = true, ContentType = "image/png" },
            "/text-1mb" => new Reply { Body = Enumerable.Repeat((byte)'a', 1024 * 1024).ToArray() },
            "/text-over-1mb" => new Reply { Body = new byte[(1024 * 1024) + 1] },
            "/pic-over-8mb" => new Reply { ContentType = "image/png", Body = new byte[(8 * 1024 * 1024) + 1] },
            "/huge.png" => new Reply { ContentType = "image/png", Body = TestPng.HeaderClaiming(8000, 8000) },
            "/big" => new Reply { Body = new byte[5000] },
            "/big-unsized" => new Reply { Body = new byte[5000], OmitLength = true },
            "/fits-unsized" => new Reply { Body = "small enough"u8.ToArray(), OmitLength = true },
            _ => Reply.Text("?", 404, "Not Found"),
        };
    }

    /// <summary>
    /// Adds a Fetcher to a new object and runs one frame, in which OnStart begins the routine and
    /// the request is made. That is why Request can be relied on when this returns.
    /// </summary>
    private static Fetcher Spawn(HeadlessDriver d, Func<WebService, WebRequest> start)
    {
        var o = d.World.CreateObject("Fetcher");
        var f = o.Add(new Fetcher(start));
        d.Step();
        Assert.NotNull(f.Request);
        return f;
    }

    /// <summary>
    /// Runs a request to its end. The client passed must be the one the driver's world uses,
    /// because the last wait is for that client's InFlight to return to 0, which may come slightly
    /// after the routine has resumed.
    /// </summary>
    private static Fetcher Fetch(HeadlessDriver d, HttpWebClient c, Func<WebService, WebRequest> start)
    {
        var f = Spawn(d, start);
        Assert.True(StepUntilReal(d, () => f.Resumed), "the request never completed");
        Assert.True(f.Request!.IsDone);
        Assert.True(PollReal(() => c.InFlight == 0));
        return f;
    }

    /// <summary>
    /// Runs a frame before each check, since a reply that has arrived stays unseen until a Step
    /// delivers it.
    /// </summary>
    private static bool StepUntilReal(HeadlessDriver d, Func<bool> condition) => PollReal(() =>
    {
        d.Step();
        return condition();
    });

    /// <summary>
    /// These overloads use the shared driver and client.
    /// </summary>
    private Fetcher Spawn(Func<WebService, WebRequest> start) => Spawn(driver, start);

    private Fetcher Fetch(Func<WebService, WebRequest> start) => Fetch(driver, client, start);

    private bool StepUntilReal(Func<bool> condition) => StepUntilReal(driver, condition);

    /// <summary>A client that starts nothing and never reports: only the request's own time-out can end it.</summary>
    private sealed class SilentClient : IWebClient
    {
        public void StartGet(WebRequest request)
        {
        }

        public void StartPostForm(WebRequest request)
        {
        }

        public void StartGetPicture(WebRequest request)
        {
        }
    }

    /// <summary>
    /// Makes one request inside a routine, as game code would, and records how far the routine got.
    /// Resumed without a usable result, or Ended without Resumed, tells the tests which way it
    /// finished.
    /// </summary>
    private sealed class Fetcher : Component
    {
        private readonly Func<WebService, WebRequest> start;

        public Fetcher(Func<WebService, WebRequest> start) => this.start = start;

        /// <summary>
        /// Null until the routine has run its first part.
        /// </summary>
        public WebRequest? Request { get; private set; }

        public bool Resumed { get; private set; }

        public bool Ended { get; private set; }

        protected internal override void OnStart() => StartRoutine(Run());

        private IEnumerator<Wait> Run()
        {
            // Disposing an iterator that is paused at a yield runs its finally block but not the
            // lines after the yield. Ended is therefore set for a dropped routine too, while
            // Resumed needs the wait to complete.
            try
            {
                Request = start(World.Web);
                yield return Wait.For(Request);
                Resumed = true;
            }
            finally
            {
                Ended = true;
            }
        }
    }
}
