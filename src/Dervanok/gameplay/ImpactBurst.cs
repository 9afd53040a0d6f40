/*
 * OnStart draws a random velocity for each spark and dust puff; OnFrame then moves and scales them
 * from one shared age and destroys the owner at DustSeconds. The velocity arrays run parallel to
 * the object arrays and are sized once, so sparks and dust must be filled before OnStart and not
 * grow afterwards.
 */
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// The impact effect: sparks that fly out and fall, and dust that swells and drifts up, then the
/// effect removes itself. The particles are children made with the template, so a burst allocates
/// nothing while it plays.
/// </summary>
public sealed class ImpactBurst : Component
{
    public const float SparkSeconds = 0.45f;
    public const float DustSeconds = 1.4f;
    public const float Gravity = 9.8f;

    public SceneObject[] sparks = [];
    public SceneObject[] dust = [];

    private Vector3[] sparkVelocity = [];
    private Vector3[] dustVelocity = [];
    private Vector3 sparkSize;
    private float age;

    protected override void OnStart()
    {
        var rng = World.Random;
        sparkVelocity = new Vector3[sparks.Length];
        for (int i = 0; i < sparks.Length; i++)
        {
            var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(0.2f, 1.3f), rng.Range(-1f, 1f));
            // The upward part is at least 0.2, so the vector has a length to normalize; the speed
            // is then drawn separately.
            sparkVelocity[i] = Vector3.Normalize(dir) * rng.Range(3f, 8f);
            sparks[i].LocalPosition = Vector3.Zero;
        }

        dustVelocity = new Vector3[dust.Length];
        for (int i = 0; i < dust.Length; i++)
        {
            dustVelocity[i] = new Vector3(rng.Range(-0.6f, 0.6f), rng.Range(0.4f, 1.1f), rng.Range(-0.6f, 0.6f));
            dust[i].LocalPosition = new Vector3(rng.Range(-0.1f, 0.1f), 0.05f, rng.Range(-0.1f, 0.1f));
        }

        if (sparks.Length > 0)
        {
            sparkSize = sparks[0].LocalScale;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        age += dt;
        // Falls from 1 to 0: at age 0.225 it is 0.5, which draws the sparks at half size.
        float sparkLife = 1f - (age / SparkSeconds);
        for (int i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            if (sparkLife <= 0f)
            {
                if (s.ActiveSelf)
                {
                    s.Hide();
                }

                continue;
            }

            sparkVelocity[i].Y -= Gravity * dt;
            s.LocalPosition += sparkVelocity[i] * dt;
            s.LocalScale = sparkSize * sparkLife;
        }

        float dustT = age / DustSeconds;
        for (int i = 0; i < dust.Length; i++)
        {
            var d = dust[i];
            d.LocalPosition += dustVelocity[i] * dt;
            // Drag; the Max keeps a frame longer than about 0.67 s from reversing the drift.
            dustVelocity[i] *= MathF.Max(0f, 1f - (1.5f * dt));
            // The square root swells the puff quickly and the second factor shrinks it to nothing:
            // at dustT 0.25 the size is 0.85 * 0.9375, about 0.8.
            float size = dustT < 1f ? (0.4f + (0.9f * MathF.Sqrt(dustT))) * (1f - (dustT * dustT)) : 0f;
            d.LocalScale = new Vector3(size);
        }

        if (age >= DustSeconds)
        {
            World.Destroy(Owner);
        }
    }
}
