using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Listens to a bullet's flight for the shooter's feedback (<see cref="ShotFeedback"/>): a kill
/// zone crossed is a hit; a soldier's alarm zone crossed without one of his kill zones is a miss
/// that alarms him, and where the bullet then strikes is shown. It decides nothing: the zones and
/// the soldiers do that as they always do.
/// </summary>
public sealed class BulletTrace : Component
{
    private readonly List<SceneObject> alarmed = [];
    private readonly List<SceneObject> hit = [];
    private ShotFeedback? feedback;
    private bool struck;
    private System.Numerics.Vector3 strikePoint;

    /// <summary>Soldiers whose kill zones this bullet crossed so far.</summary>
    public IReadOnlyList<SceneObject> Hit => hit;

    protected override void OnStart() => feedback = World.FindComponent<ShotFeedback>();

    protected override void OnTriggerEntered(SceneObject other)
    {
        var zone = other.Get<Hitable>();
        if (zone?.terrorist is not { } soldier)
        {
            return;
        }

        if (zone.type == 0)
        {
            if (!alarmed.Contains(soldier))
            {
                alarmed.Add(soldier);
            }

            return;
        }

        if (!hit.Contains(soldier))
        {
            hit.Add(soldier);
            feedback?.ShowHit();
        }
    }

    protected override void OnCollided(SceneObject other)
    {
        if (!struck)
        {
            struck = true;
            strikePoint = Owner.Position;
        }
    }

    protected override void OnDestroyed()
    {
        if (!struck || feedback is null)
        {
            return;
        }

        foreach (var s in alarmed)
        {
            // A second bullet into an alarmed soldier's alarm zone kills him: no miss then.
            var anim = s.Get<Animator>();
            if (!hit.Contains(s) && !s.IsDestroyed && (anim is null || Terrorist.DeathOf(anim) is null))
            {
                feedback.ShowMiss(strikePoint);
                return;
            }
        }
    }
}
