using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// A hit zone of a soldier: a bullet through a kill zone switches the soldier into a death state;
/// through the alarm zone (type 0) it alarms the soldier half a second later, or kills it if it was
/// alarmed already.
/// </summary>
public sealed class Hitable : Component
{
    public const string BulletTag = "SniperBullet";
    public const float AlarmDelay = 0.5f;

    /// <summary>The soldier whose state machine this zone drives.</summary>
    public SceneObject? terrorist;

    /// <summary>0 alarm zone; 1 front of the head; 2 back of the head; 3 any other kill zone.</summary>
    public int type = 1;

    private Animator? anim;

    /// <summary>True until this alarm zone's alarm has gone off.</summary>
    public bool missed { get; private set; } = true;

    protected override void OnStart()
    {
        anim = terrorist?.Get<Animator>();
        if (anim is null)
        {
            Log.Error($"hit zone '{Owner.Name}' has no soldier state machine to drive");
        }
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (anim is null || !string.Equals(other.Tag, BulletTag, StringComparison.Ordinal))
        {
            return;
        }

        if (type == 0)
        {
            if (missed)
            {
                StartRoutine(RunAway());
            }
            else
            {
                anim.SetBool(AnimParams.Soldier.RunDied, true);
            }

            return;
        }

        if (anim.GetBool(AnimParams.Soldier.Prone))
        {
            anim.SetBool(AnimParams.Soldier.ProneDeath, true);
            return;
        }

        if (anim.GetBool(AnimParams.Soldier.RifleRun))
        {
            anim.SetBool(AnimParams.Soldier.RunDied, true);
            return;
        }

        var names = anim.ParameterNames;
        for (int i = 0; i < names.Count; i++)
        {
            anim.SetBool(names[i], false);
        }

        switch (type)
        {
            case 3: anim.SetBool(AnimParams.Soldier.Dying1, true); break;
            case 2: anim.SetBool(AnimParams.Soldier.BackHeadshot, true); break;
            case 1: anim.SetBool(AnimParams.Soldier.FrontHeadshot, true); break;
        }
    }

    private IEnumerator<Wait> RunAway()
    {
        yield return Wait.Seconds(AlarmDelay);
        if (missed && anim is not null)
        {
            anim.SetBool(AnimParams.Soldier.RunFast, true);
            missed = false;
        }
    }
}
