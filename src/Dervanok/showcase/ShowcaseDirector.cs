using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>
/// Plays the shooter's part by itself for screenshots and level previews: raises the scope and
/// holds the reticle on a soldier's head at either zoom, takes one shot so a soldier falls, or
/// downs every soldier so the mission completes, or alarms the soldier nearest his way out.
/// </summary>
public sealed class ShowcaseDirector : Component
{
    public const string Scope12 = "scope12";
    public const string Scope3 = "scope3";
    public const string Fall = "fall";
    public const string Complete = "complete";
    public const string Preview = "preview";
    public const string Escape = "escape";

    /// <summary>All but the nearest soldier down, then the last shot at him: the bullet camera's scene.</summary>
    public const string LastShot = "lastshot";

    /// <summary>Field of view of the level picture: a little closer than the normal view.</summary>
    public const float PreviewFov = 30f;

    public string shot = Scope12;

    private readonly List<Terrorist> soldiers = [];
    private SniperControls? controls;
    private Terrorist? target;
    private float clock;
    private readonly ScopeHold hold = new();
    private bool fired;
    private bool downed;

    public Terrorist? Target => target;

    protected override void OnStart()
    {
        controls = World.FindComponent<SniperControls>();

        // Nobody sits at a window that plays itself; losing focus must not pause it.
        if (controls?.pause is not null)
        {
            controls.pause.pauseOnFocusLoss = false;
        }

        soldiers.AddRange(World.FindComponents<Terrorist>());
        if (shot == Preview && controls is not null)
        {
            // The level's picture: the normal view turned toward the middle of the enemy, without the rifle.
            var sum = Vector3.Zero;
            foreach (var t in soldiers)
            {
                sum += t.Owner.Position;
            }

            if (soldiers.Count > 0)
            {
                controls.AimAt((sum / soldiers.Count) + new Vector3(0, 1.5f, 0));
            }

            controls.rifle?.Owner.Hide();
            if (controls.mainCamera is not null)
            {
                controls.mainCamera.FieldOfView = PreviewFov;
            }

            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (controls?.rifle is not { } rifle || controls.scope is not { } scope)
        {
            return;
        }

        clock += Time.DeltaTime;
        if (shot == Escape)
        {
            if (clock > 0.2f)
            {
                // The soldier nearest his way out is alarmed, as by a near miss.
                Terrorist? runner = null;
                float best = float.MaxValue;
                foreach (var t in soldiers)
                {
                    if (t.runtarget is not null)
                    {
                        float dist = Vector3.Distance(t.Owner.Position, t.runtarget.Position);
                        if (dist < best)
                        {
                            best = dist;
                            runner = t;
                        }
                    }
                }

                runner?.Get<Animator>()?.SetBool(AnimParams.Soldier.RunFast, true);
                Enabled = false;
            }

            return;
        }

        if (shot == Complete)
        {
            if (clock > 0.2f)
            {
                foreach (var t in soldiers)
                {
                    t.Get<Animator>()?.SetBool(AnimParams.Soldier.Dying1, true);
                }

                Enabled = false;
            }

            return;
        }

        if (!rifle.IsRaised)
        {
            rifle.Kekeren();
        }

        target ??= Pick(scope.Owner.Position);
        if (target is null || !rifle.IsScopeShown)
        {
            return;
        }

        if (shot == LastShot && !downed)
        {
            downed = true;
            foreach (var t in soldiers)
            {
                if (t != target)
                {
                    t.Get<Animator>()?.SetBool(AnimParams.Soldier.Dying1, true);
                }
            }
        }

        hold.Hold(scope, shot == Scope3 || shot == Fall || shot == LastShot, Time.DeltaTime);

        var head = HeadOf(target);
        if (!fired)
        {
            float t = (Vector3.Distance(scope.Owner.Position, head) / SniperBullet.Speed) + Time.DeltaTime + GameTime.FixedStep;
            controls.AimAt(head + (target.Owner.Forward * Terrorist.SpeedOf(target.mode) * t));
        }

        if (((shot == Fall && clock > 0.7f) || (shot == LastShot && clock > 1.2f)) && !fired)
        {
            fired = true;
            scope.Shoot();
        }
    }

    private static Vector3 HeadOf(Terrorist t)
    {
        var head = t.Owner.FindDescendant("Head");
        return head is null ? t.Owner.Position + new Vector3(0, 1.7f, 0) : head.TransformPoint(new Vector3(0, 0.15f, 0));
    }

    private Terrorist? Pick(Vector3 eye)
    {
        Terrorist? best = null;
        float bestD = float.MaxValue;
        foreach (var t in soldiers)
        {
            var head = HeadOf(t);
            var dir = head - eye;
            float d = dir.Length();
            if (d < bestD && !World.Physics.Raycast(eye, dir, d - 0.3f, out _, includeTriggers: false))
            {
                bestD = d;
                best = t;
            }
        }

        return best;
    }
}
