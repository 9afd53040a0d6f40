using Dervanok.Platform;
using Dervanok.Platform.Web;
using Dervanok.Services;

namespace Dervanok.Online;

/// <summary>
/// The presence heartbeat: tells the maker's server that the game is running, once when it starts
/// and then every <see cref="tInterval"/> seconds of game time, for as long as its object exists.
/// </summary>
public sealed class PindorImOnline : Component
{
    public const float DefaultInterval = 300f;

    /// <summary>Intervals below this would hammer the server; they are raised to the default.</summary>
    public const float MinInterval = 1f;

    /// <summary>Seconds of game time between two beats.</summary>
    public float tInterval = DefaultInterval;

    /// <summary>The track id sent as "property"; while empty the heartbeat is off.</summary>
    public string trackid = "";

    private bool inFlight;

    /// <summary>Beats sent so far (a beat skipped while the last is in flight does not count).</summary>
    public int Sent { get; private set; }

    /// <summary>
    /// Track ids are appended to the address as they are, so only characters that need no encoding
    /// in a query pass: letters, digits and . _ ~ / -.
    /// </summary>
    public static bool IsSafeTrackId(string id)
    {
        foreach (char c in id)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '~' or '/' or '-';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The part of <paramref name="uri"/> after its last slash, as the log names a beat.</summary>
    public static string LabelOf(string uri)
    {
        int slash = uri.LastIndexOf('/');
        return slash < 0 ? uri : uri[(slash + 1)..];
    }

    protected override void OnStart()
    {
        if (string.IsNullOrEmpty(trackid))
        {
            return;
        }

        if (!IsSafeTrackId(trackid))
        {
            Log.Error($"presence heartbeat off: the track id '{ReplyText.Excerpt(trackid, 64)}' has characters other than letters, digits and . _ ~ / -");
            return;
        }

        if (!(tInterval >= MinInterval) || !float.IsFinite(tInterval))
        {
            Log.Info($"presence interval of {tInterval} s is below {MinInterval} s: using {DefaultInterval} s");
            tInterval = DefaultInterval;
        }

        StartRoutine(GetRequest(ServiceHosts.PresenceUrl(trackid)));
        StartRoutine(StartTheLoop());
    }

    /// <summary>Waits an interval, beats, and goes on: one loop for the life of the object.</summary>
    public IEnumerator<Wait> StartTheLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(tInterval);
            StartRoutine(GetRequest(ServiceHosts.PresenceUrl(trackid)));
        }
    }

    /// <summary>Sends one beat to <paramref name="uri"/> and logs its outcome.</summary>
    public IEnumerator<Wait> GetRequest(string uri)
    {
        if (inFlight)
        {
            Log.Info($"{LabelOf(uri)}: beat skipped, the last one is still on its way");
            yield break;
        }

        inFlight = true;
        Sent++;
        try
        {
            using var request = World.Web.Get(uri);
            yield return Wait.For(request);
            string label = LabelOf(uri);
            switch (request.Result)
            {
                case WebResult.Success:
                    Log.Info(label + ":\nReceived: " + ReplyText.Excerpt(request.Text));
                    break;
                case WebResult.ProtocolError:
                    Log.Error(label + ": HTTP Error: " + request.Error);
                    break;
                default:
                    Log.Error(label + ": Error: " + request.Error);
                    break;
            }
        }
        finally
        {
            inFlight = false;
        }
    }
}
