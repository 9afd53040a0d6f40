using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Removes its own object, with its children, a set time after it starts.</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float timer = 3f;

    protected override void OnStart() => StartRoutine(DestroyIt());

    private IEnumerator<Wait> DestroyIt()
    {
        yield return Wait.Seconds(timer);
        Owner.Destroy();
    }
}
