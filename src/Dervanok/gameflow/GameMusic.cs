using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Publishes the background music source so the selector and the levels can stop and restart it.</summary>
public sealed class GameMusic : Component
{
    /// <summary>The music source, found on the same object as this component.</summary>
    public static AudioSource? gm;

    static GameMusic() => StaticSlots.Register(typeof(GameMusic), ResetSlots);

    private static void ResetSlots() => gm = null;

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        gm = Get<AudioSource>();
        if (gm is null)
        {
            Log.Error($"'{Owner.Name}' has GameMusic but no audio source; the game runs without music");
            return;
        }

        if (!gm.IsPlaying)
        {
            gm.Play();
        }
    }
}
