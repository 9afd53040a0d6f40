using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Hides a list of objects when it starts and shows them all again after a wait.</summary>
public sealed class ActivateChildsAfterSeconds : Component
{
    public List<SceneObject> childs = [];

    public float timer = 3f;

    protected override void OnStart()
    {
        foreach (var c in childs)
        {
            c?.Hide();
        }

        StartRoutine(Activate());
    }

    private IEnumerator<Wait> Activate()
    {
        yield return Wait.Seconds(timer);
        foreach (var c in childs)
        {
            c?.Show();
        }
    }
}
