using Dervanok.Platform.Web;

namespace Dervanok.Platform;

/// <summary>What a routine waits for at a yield. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, WebRequest? request)
    {
        Kind = kind;
        SecondsToWait = seconds;
        Request = request;
    }

    public WaitKind Kind { get; }

    public float SecondsToWait { get; }

    public WebRequest? Request { get; }

    /// <summary>Resume at the routine point of the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of scaled game time have passed (never at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resume once the request's outcome has been delivered on the game thread.</summary>
    public static Wait For(WebRequest request) => new(WaitKind.Request, 0f, request ?? throw new ArgumentNullException(nameof(request)));
}
