using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Hides its target when it starts and shows it after a wait.</summary>
public sealed class ShowAfterSeconds : Component
{
    public float timer = 3f;

    public SceneObject? target;

    protected override void OnStart()
    {
        target?.Hide();
        StartRoutine(ShowIt());
    }

    private IEnumerator<Wait> ShowIt()
    {
        yield return Wait.Seconds(timer);
        target?.Show();
    }
}
