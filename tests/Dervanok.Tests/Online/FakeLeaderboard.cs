/*
 * Runs a local HTTP server that plays the leaderboard for the online tests. Each accepted POST is
 * parsed into ordered fields, queued in Forms and answered by the Register, Update or List
 * delegate that its field names select. Tests replace those delegates to stage replies and read
 * the queue to see what was sent.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Web;

namespace Dervanok.Tests.Online;

/// <summary>
/// A stand-in for the leaderboard on 127.0.0.1: answers each kind of request with what the test
/// sets and keeps every form as it arrived (field names and values, in order).
/// </summary>
internal sealed class FakeLeaderboard : IDisposable
{
    private readonly LocalHttpServer server;

    public FakeLeaderboard()
    {
        server = new LocalHttpServer(Answer);
    }

    public string BaseUrl => server.BaseUrl;

    /// <summary>Forms received, oldest first.</summary>
    public ConcurrentQueue<List<KeyValuePair<string, string>>> Forms { get; } = new();

    /// <summary>The reply to a registration, given the nickname sent.</summary>
    public Func<string, Reply> Register { get; set; } = nick => Reply.Text(nick + "\n");

    public Func<Reply> Update { get; set; } = () => Reply.Text("OK");

    public Func<Reply> List { get; set; } = () => Reply.Text("");

    /// <summary>
    /// Filtered anew on each read, so a test can poll it while requests are still arriving.
    /// </summary>
    public List<List<KeyValuePair<string, string>>> ListRequests => Forms.Where(f => f.Any(kv => kv.Key == "loadplayers")).ToList();

    public List<List<KeyValuePair<string, string>>> Registrations => Forms.Where(f => f.Any(kv => kv.Key == "newnickname")).ToList();

    public List<List<KeyValuePair<string, string>>> Updates => Forms.Where(f => f.Any(kv => kv.Key == "playerupdate")).ToList();

    public void Dispose() => server.Dispose();

    public static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting comes before decoding, so an encoded & or = stays inside its value. Only
            // the first = divides: "a=b=c" gives key "a" and value "b=c", and a pair without one
            // gets an empty value.
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            var k = eq < 0 ? pair : pair[..eq];
            var v = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(HttpUtility.UrlDecode(k, Encoding.UTF8), HttpUtility.UrlDecode(v, Encoding.UTF8)));
        }

        return fields;
    }

    private Reply Answer(ReceivedRequest r)
    {
        // Requests with another method or path get a 404 and are not recorded.
        if (r.Method != "POST" || r.Target != "/anonleader/v2.php")
        {
            return Reply.Text("not here", 404, "Not Found");
        }

        var form = ParseForm(r.BodyText);
        // Queued before the reply is chosen, so a request that is answered with an error or held
        // open still counts as received.
        Forms.Enqueue(form);
        var kinds = form.Select(kv => kv.Key).ToHashSet();
        if (kinds.Contains("loadplayers"))
        {
            return List();
        }

        if (kinds.Contains("playerupdate"))
        {
            return Update();
        }

        if (kinds.Contains("newnickname"))
        {
            return Register(form.First(kv => kv.Key == "newnickname").Value);
        }

        return Reply.Text("unknown request", 400, "Bad Request");
    }
}
