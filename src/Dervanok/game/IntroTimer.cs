using Dervanok.Platform;

namespace Dervanok.Game;

/// <summary>Moves on from the intro screen to the next scene after a wait of game time.</summary>
public sealed class IntroTimer : Component
{
    /// <summary>Seconds of game time the intro stays on screen.</summary>
    public float wait = 4f;

    /// <summary>The scene that follows the intro.</summary>
    public string scene = "LevelSelector";

    protected override void OnStart() => StartRoutine(MoveOn());

    private IEnumerator<Wait> MoveOn()
    {
        yield return Wait.Seconds(wait);
        World.LoadScene(scene);
    }
}
