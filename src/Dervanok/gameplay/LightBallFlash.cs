using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>The "LightBall" effect: a ball of light that swells, shrinks away and removes itself.</summary>
public sealed class LightBallFlash : Component
{
    public const float Lifetime = 0.7f;

    /// <summary>Largest diameter, reached at a third of the lifetime.</summary>
    public float size = 2.4f;

    private float age;

    protected override void OnStart()
    {
        Owner.LocalScale = new Vector3(0.2f * size);
        StartRoutine(Vanish());
    }

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        float t = Math.Clamp(age / Lifetime, 0f, 1f);
        float grow = t < 1f / 3f ? 0.2f + (2.4f * t) : 1f - ((t - (1f / 3f)) * 1.5f);
        Owner.LocalScale = new Vector3(MathF.Max(0.01f, grow) * size);
    }

    private IEnumerator<Wait> Vanish()
    {
        yield return Wait.Seconds(Lifetime);
        Owner.Destroy();
    }
}
