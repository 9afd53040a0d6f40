namespace Dervanok.Platform.Ads;

/// <summary>How a scripted network answers a request on its own; <see cref="Manual"/> leaves it to the test.</summary>
public enum ScriptedAnswer
{
    Manual,
    Succeed,
    Fail,
}
