using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// The bullet: flies straight along its forward direction, passes through trigger volumes, and
/// ends at its first solid strike (leaving an impact effect at its spark point) or after 6 seconds.
/// </summary>
public sealed class SniperBullet : Component
{
    public const string Tag = "SniperBullet";
    public const string ImpactTemplate = "bullethit";
    public const float Speed = 200f;
    public const float Lifetime = 6f;

    /// <summary>Where the impact effect goes; its local scale is also the effect's scale.</summary>
    public SceneObject? sparkpoint;

    private SceneObject? sb;

    /// <summary>How many impact effects this bullet has left (0 or 1).</summary>
    public int Impacts { get; private set; }

    protected override void OnStart()
    {
        sb = Owner;
        StartRoutine(DestroyBullet());
    }

    protected override void OnPhysicsStep()
    {
        var o = Owner;

        // A bullet that struck something waits for the end of the frame to go; it must not fly on.
        if (o.IsMarkedForDestroy)
        {
            return;
        }

        o.Position += o.Forward * (Speed * Time.FixedDeltaTime);
    }

    protected override void OnCollided(SceneObject other)
    {
        if (sb is null || sb.IsMarkedForDestroy)
        {
            return;
        }

        var hit = World.Instantiate(ImpactTemplate);
        if (hit is not null)
        {
            var spark = sparkpoint ?? sb;
            hit.LocalScale = spark.LocalScale;
            hit.Position = spark.Position;
        }

        Impacts++;
        World.Destroy(sb);
    }

    private IEnumerator<Wait> DestroyBullet()
    {
        yield return Wait.Seconds(Lifetime);
        if (sb is not null)
        {
            World.Destroy(sb);
        }
    }
}
