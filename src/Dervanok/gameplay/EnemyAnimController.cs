using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Mirrors a pursuer's chasing flag into the "isChasing" parameter of its own object's animation state machine.</summary>
public sealed class EnemyAnimController : Component
{
    public const string ChasingParameter = "isChasing";

    /// <summary>The pursuer whose flag is mirrored.</summary>
    public PindorEnemyMover? cem;

    private Animator? anim;

    protected override void OnStart()
    {
        anim = Get<Animator>();
        if (anim is null)
        {
            Log.Error($"'{Owner.Name}' EnemyAnimController has no animation state machine to drive");
        }

        if (cem is null)
        {
            Log.Error($"'{Owner.Name}' EnemyAnimController has no pursuer to follow");
        }
    }

    protected override void OnFrame()
    {
        if (anim is not null && cem is not null)
        {
            anim.SetBool(ChasingParameter, cem.isChasing);
        }
    }
}
