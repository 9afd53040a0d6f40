using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Opens a scene a set time after it starts (closing scenes, splash screens).</summary>
public sealed class OpenSceneByTimer : Component
{
    public float timer = 13f;

    public string scene = "TheEnd";

    protected override void OnStart() => StartRoutine(StartIt());

    private IEnumerator<Wait> StartIt()
    {
        yield return Wait.Seconds(timer);
        World.LoadScene(scene);
    }
}
