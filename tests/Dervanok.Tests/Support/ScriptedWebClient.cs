using Dervanok.Platform;
using Dervanok.Platform.Web;

namespace Dervanok.Tests.Support;

/// <summary>A scripted answer: what a request ends with.</summary>
internal sealed record Answer(WebResult Result, string Text = "", Picture? Picture = null, string Error = "", long Status = 200)
{
    public static Answer Ok(string text) => new(WebResult.Success, text);

    public static Answer Pic(Picture p) => new(WebResult.Success, Picture: p);

    public static Answer Offline => new(WebResult.ConnectionError, Error: "Cannot connect to destination host", Status: 0);

    public static Answer Status500 => new(WebResult.ProtocolError, "server fell over", Error: "HTTP/1.1 500 Internal Server Error", Status: 500);

    public static Answer NotAPicture => new(WebResult.DataProcessingError, Error: "not a picture", Status: 200);
}

/// <summary>
/// A web client that answers from a script, so routines can be stepped frame by frame without a
/// network. An answer is delivered at the routine point of the next frame, as a real one would be;
/// a null answer leaves the request in flight until the test ends it with <see cref="Finish"/>.
/// </summary>
internal sealed class ScriptedWebClient : IWebClient
{
    private readonly Func<WebRequest, Answer?> script;

    public ScriptedWebClient(Func<WebRequest, Answer?> script) => this.script = script;

    public List<WebRequest> Requests { get; } = [];

    public List<WebRequest> Pending { get; } = [];

    /// <summary>The value of form field <paramref name="name"/> of each POST that has it, in order.</summary>
    public List<string> Posted(string name) =>
        Requests.Where(r => r.Method == "POST").SelectMany(r => r.Form).Where(f => f.Key == name).Select(f => f.Value).ToList();

    public void StartGet(WebRequest request) => Start(request);

    public void StartPostForm(WebRequest request) => Start(request);

    public void StartGetPicture(WebRequest request) => Start(request);

    /// <summary>Ends every request still in flight with <paramref name="answer"/>.</summary>
    public void Finish(Answer answer)
    {
        foreach (var r in Pending)
        {
            Complete(r, answer);
        }

        Pending.Clear();
    }

    private static void Complete(WebRequest r, Answer a) =>
        r.Complete(a.Result, a.Error, a.Text, picture: a.Picture, status: a.Status);

    private void Start(WebRequest request)
    {
        Requests.Add(request);
        var answer = script(request);
        if (answer is null)
        {
            Pending.Add(request);
        }
        else
        {
            Complete(request, answer);
        }
    }
}
