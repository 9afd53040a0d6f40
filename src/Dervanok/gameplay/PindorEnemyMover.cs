using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// A pursuer: chases the nearest object carrying <see cref="TargetTag"/> while it is within
/// <see cref="MaxDistance"/>, returns to its raised start every <see cref="ResetPosTimer"/> seconds,
/// and is thrown back to its start, with a "LightBall" flash, by a "BackPusher" trigger.
/// </summary>
public sealed class PindorEnemyMover : Component
{
    public const string DefaultTargetTag = "OnlinePlayers";
    public const string BackPusherTag = "BackPusher";
    public const string LightBallTemplate = "LightBall";

    /// <summary>The shortest period of the periodic return; a setting of 0 or less would return it every frame.</summary>
    public const float MinResetPosTimer = 0.1f;

    public string TargetTag = DefaultTargetTag;

    /// <summary>Chase speed, units per second.</summary>
    public float Speed = 1f;

    /// <summary>Turn rate: the fraction of the remaining turn made per second.</summary>
    public float OrSpeed = 2f;

    /// <summary>Chase radius; a target at exactly this distance is not chased.</summary>
    public float MaxDistance = 30f;

    /// <summary>Seconds between the periodic returns to the start.</summary>
    public float ResetPosTimer = 30f;

    /// <summary>Height added to the start position at a periodic return.</summary>
    public float NewY = 10f;

    /// <summary>The current chase target, kept from frame to frame.</summary>
    public SceneObject? closestPlayer;

    /// <summary>True while the pursuer chases; read by <see cref="EnemyAnimController"/>.</summary>
    public bool isChasing;

    private readonly List<SceneObject> found = [];
    private Vector3 initialPos;
    private bool warnedTimer;

    /// <summary>The start position.</summary>
    public Vector3 InitialPosition => initialPos;

    /// <summary>Puts the pursuer back at its start, raised by <see cref="NewY"/>.</summary>
    public void ResetPosNow() => PutBack(initialPos + new Vector3(0f, NewY, 0f));

    protected override void OnStart()
    {
        initialPos = Owner.Position;
        StartRoutine(ResetPos());
        isChasing = false;
    }

    protected override void OnFrame()
    {
        var o = Owner;
        var p = o.Position;
        found.Clear();
        World.FindAllWithTag(TargetTag, found);
        float best = float.PositiveInfinity;
        for (int i = 0; i < found.Count; i++)
        {
            float d2 = Vector3.DistanceSquared(found[i].Position, p);
            if (d2 < best)
            {
                best = d2;
                closestPlayer = found[i];
            }
        }

        found.Clear();
        if (closestPlayer is null || closestPlayer.IsDestroyed)
        {
            return;
        }

        var toTarget = closestPlayer.Position - p;
        float d = toTarget.Length();
        if (!(d < MaxDistance))
        {
            isChasing = false;
            return;
        }

        isChasing = true;

        // A target on the pursuer itself, or straight above or below it, gives no direction to turn to.
        float flat = (toTarget.X * toTarget.X) + (toTarget.Z * toTarget.Z);
        if (flat > 1e-6f * toTarget.LengthSquared() && d > 1e-4f)
        {
            o.Rotation = MathUtil.Slerp(o.Rotation, MathUtil.LookRotation(toTarget), OrSpeed * Time.DeltaTime);
        }

        o.Position = p + (o.Forward * (Speed * Time.DeltaTime));
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (!string.Equals(other.Tag, BackPusherTag, StringComparison.Ordinal))
        {
            return;
        }

        // The flash goes where the push happened, so the player sees what threw the pursuer back.
        var at = Owner.Position;
        PutBack(initialPos);
        var ball = World.Instantiate(LightBallTemplate);
        if (ball is not null)
        {
            ball.Position = at;
        }
    }

    private void PutBack(Vector3 to)
    {
        Owner.Position = to;

        // A return is a jump, not a walk: sweeping the way back would touch the pusher again.
        World.Physics.MarkTeleported(Owner);
    }

    private IEnumerator<Wait> ResetPos()
    {
        while (true)
        {
            float wait = ResetPosTimer;
            if (!(wait >= MinResetPosTimer))
            {
                if (!warnedTimer)
                {
                    warnedTimer = true;
                    Log.Error($"'{Owner.Name}' has a ResetPosTimer of {wait}; it returns every {MinResetPosTimer} s instead");
                }

                wait = MinResetPosTimer;
            }

            yield return Wait.Seconds(wait);
            ResetPosNow();
        }
    }
}
