using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Makes an instance of a template some seconds into the scene (the template brings its own ad components).</summary>
public sealed class ShowDelayedInterstitial : Component
{
    /// <summary>Template path made after the delay.</summary>
    public string adobject = "";

    public float timer = 4f;

    protected override void OnStart() => StartRoutine(ShowWithTimer());

    public IEnumerator<Wait> ShowWithTimer()
    {
        yield return Wait.Seconds(timer);
        if (string.IsNullOrEmpty(adobject))
        {
            Log.Error($"'{Owner.Name}' ShowDelayedInterstitial: no template to make");
            yield break;
        }

        World.Instantiate(adobject);
    }
}
