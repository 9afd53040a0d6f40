using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// The "LightBall" effect: a ball of light that swells, shrinks away and takes itself out of the
/// scene. A spent ball is lit again by the next <see cref="Relight"/> rather than built anew, so a
/// pen whose dogs keep running at the fence makes no garbage.
/// </summary>
public sealed class LightBallFlash : Component
{
    public const float Lifetime = 0.7f;

    /// <summary>Largest diameter, reached at a third of the lifetime.</summary>
    public float size = 2.4f;

    private float age;

    /// <summary>True once the flash has played out and its object is hidden, ready to be lit again.</summary>
    public bool IsSpent { get; private set; }

    /// <summary>A spent flash of this world, or null when every flash is still playing.</summary>
    public static LightBallFlash? FindSpent(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsDestroyed && !o.IsMarkedForDestroy && o.Get<LightBallFlash>() is { IsSpent: true } flash)
            {
                return flash;
            }
        }

        return null;
    }

    /// <summary>Plays the flash again from the start.</summary>
    public void Relight()
    {
        age = 0f;
        IsSpent = false;
        Owner.LocalScale = new Vector3(0.2f * size);
        Owner.Show();
    }

    protected override void OnStart() => Owner.LocalScale = new Vector3(0.2f * size);

    protected override void OnFrame()
    {
        age += Time.DeltaTime;
        if (age >= Lifetime)
        {
            IsSpent = true;
            Owner.Hide();
            return;
        }

        float t = age / Lifetime;
        float grow = t < 1f / 3f ? 0.2f + (2.4f * t) : 1f - ((t - (1f / 3f)) * 1.5f);
        Owner.LocalScale = new Vector3(MathF.Max(0.01f, grow) * size);
    }
}
