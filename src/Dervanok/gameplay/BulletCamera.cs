using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Gameplay;

/// <summary>
/// Follows the mission's last bullet: when a shot leaves the rifle while one soldier is left, and
/// the bullet's path (against his kill zones as he moves, and the solids and ground before them)
/// shows it will strike him, game time slows under a slow of its own and a camera rides behind
/// the bullet to the hit, holds on the fall for a moment, then hands back. Any key or click ends
/// it at once; the Setting turns it off. It only shows: the bullet, the zones, the counters and
/// the reward go on as they always do, at the slowed pace.
/// </summary>
public sealed class BulletCamera : Component
{
    public const string SlowReason = "bullet camera";
    public const string CameraName = "BulletCamera";

    /// <summary>The slowest and fastest the game runs while the camera follows (share of real time).</summary>
    public const float SlowestScale = 0.1f;
    public const float FastestScale = 0.35f;

    /// <summary>Real seconds the flight is stretched to, and the hold on the fall after the hit.</summary>
    public const float FlightSeconds = 3f;
    public const float TailSeconds = 1.2f;

    /// <summary>Real seconds after which it ends whatever happens.</summary>
    public const float LongestSeconds = 12f;

    /// <summary>How far behind the bullet the camera flies: past the tail of its 2.55-unit tracer.</summary>
    public const float ChaseBack = 3.2f;

    public ScopeAnim? scope;

    /// <summary>The scope overlay, hidden while the camera runs.</summary>
    public SceneObject? overlay;

    /// <summary>Off: the player's Setting turned it off (read when the level starts).</summary>
    public bool on = true;

    private readonly List<Terrorist> soldiers = [];
    private readonly List<Hitable> zones = [];
    private readonly List<Camera> paused = [];
    private int seenShots;
    private SceneObject? bullet;
    private Terrorist? target;
    private SceneObject? rig;
    private float realClock;
    private float tailLeft;
    private bool tailing;
    private bool overlayWasShown;

    /// <summary>True while the camera follows a bullet or holds on its hit.</summary>
    public bool Active => rig is not null;

    /// <summary>Times it started and was skipped (tests and the log).</summary>
    public int Played { get; private set; }

    public int Skipped { get; private set; }

    protected override void OnStart()
    {
        soldiers.AddRange(World.FindComponents<Terrorist>());
        zones.AddRange(World.FindComponents<Hitable>());
        seenShots = scope?.ShotsFired ?? 0;
    }

    protected override void OnFrame()
    {
        if (scope is null)
        {
            return;
        }

        if (rig is null)
        {
            if (scope.ShotsFired != seenShots)
            {
                seenShots = scope.ShotsFired;
                if (on && scope.LastBullet is { } b && WillCompleteTheMission(b, out var who, out float flight))
                {
                    Begin(b, who, flight);
                }
            }

            return;
        }

        realClock += Time.UnscaledDeltaTime;
        if (Input.KeysDown.Count > 0 || Input.GetMouseButtonDown(Input.LeftButton) || Input.GetMouseButtonDown(Input.RightButton) || Input.GetMouseButtonDown(Input.MiddleButton))
        {
            Skipped++;
            End();
            return;
        }

        // The flight ends when the bullet is gone or has downed him (it flies on through him).
        var targetAnim = target?.Get<Animator>();
        bool flying = bullet is not null && !bullet.IsDestroyed && !bullet.IsMarkedForDestroy
            && (targetAnim is null || Terrorist.DeathOf(targetAnim) is null);
        if (flying)
        {
            Follow(bullet!);
        }
        else
        {
            if (!tailing)
            {
                tailing = true;
                tailLeft = TailSeconds;
            }

            tailLeft -= Time.UnscaledDeltaTime;
            if (target is not null && !target.IsDestroyed)
            {
                LookAt(target.Owner.Position + new Vector3(0, 0.8f, 0));
            }

            if (tailLeft <= 0f)
            {
                End();
                return;
            }
        }

        if (realClock > LongestSeconds)
        {
            End();
        }
    }

    protected override void OnDestroyed() => End();

    /// <summary>
    /// Whether <paramref name="b"/>, just fired, will strike the last soldier standing: one of his
    /// kill zones (or his alarm zone, once he is alarmed) met on the bullet's path relative to his
    /// motion, with nothing solid and no ground before it.
    /// </summary>
    public bool WillCompleteTheMission(SceneObject b, out Terrorist? who, out float flightSeconds)
    {
        who = null;
        flightSeconds = 0f;
        Terrorist? last = null;
        int standing = 0;
        foreach (var t in soldiers)
        {
            if (!t.IsDestroyed && t.isalive && !t.enemyhidden)
            {
                standing++;
                last = t;
            }
        }

        if (standing != 1 || last is null || GameFlow.Levelinfo.allenemies - GameFlow.Levelinfo.killeden != 1)
        {
            return false;
        }

        var anim = last.Get<Animator>();
        bool alarmed = anim is not null && anim.GetBool(AnimParams.Soldier.RunFast);
        var from = b.Position;
        var dir = b.Forward;
        var motion = last.Owner.Forward * (Terrorist.SpeedOf(last.mode) + (alarmed ? Terrorist.FleeSpeed : 0f));
        var relative = (dir * SniperBullet.Speed) - motion;
        float best = float.MaxValue;
        foreach (var z in zones)
        {
            if (z.IsDestroyed || !ReferenceEquals(z.terrorist, last.Owner) || (z.type == 0 && (!alarmed || z.missed)))
            {
                continue;
            }

            if (z.Get<BoxVolume>() is { } box && RayBox(from, relative, z.Owner, box, out float t) && t < best)
            {
                best = t;
            }
        }

        if (best > SniperBullet.Lifetime)
        {
            return false;
        }

        float reach = best * SniperBullet.Speed;
        if (World.Physics.Raycast(from, dir, reach, out _, includeTriggers: false, ignore: b))
        {
            return false;
        }

        who = last;
        flightSeconds = best;
        return true;
    }

    private void Begin(SceneObject b, Terrorist? who, float flight)
    {
        bullet = b;
        target = who;
        realClock = 0f;
        tailing = false;
        Played++;
        World.Time.Slow(SlowReason, Math.Clamp(flight / FlightSeconds, SlowestScale, FastestScale));

        // The views beneath are not drawn while this one covers them.
        paused.Clear();
        foreach (var c in World.FindComponents<Camera>())
        {
            if (c.Enabled)
            {
                c.Enabled = false;
                paused.Add(c);
            }
        }

        rig = World.CreateObject(CameraName);
        rig.Add(new Camera { FieldOfView = 32f, Near = 0.05f, Far = 2500f, Depth = 20, DrawSky = true });
        overlayWasShown = overlay is not null && overlay.ActiveSelf;
        overlay?.Hide();
        Follow(b);
        Log.Info($"bullet camera on the last shot at {target?.Owner.Name}, {flight:F2} s of flight");
    }

    private void Follow(SceneObject b)
    {
        if (rig is null)
        {
            return;
        }

        var dir = b.Forward;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        // Behind the bullet, a little beside and above it, looking down its path toward the target:
        // the bullet just off the middle of the view, its tracer a streak from it toward the corner.
        // Far enough back that the whole tracer lies ahead of the eye (closer, its tail passed
        // beside the lens and filled a corner of the picture, with the bullet at the edge).
        rig.Position = b.Position - (dir * ChaseBack) + (side * 0.3f) + new Vector3(0, 0.15f, 0);
        rig.Rotation = MathUtil.LookRotation((b.Position + (dir * 40f)) - rig.Position);
    }

    private void LookAt(Vector3 point)
    {
        if (rig is null)
        {
            return;
        }

        var to = point - rig.Position;
        if (to.LengthSquared() > 1e-6f)
        {
            rig.Rotation = MathUtil.LookRotation(to);
        }
    }

    private void End()
    {
        if (rig is null)
        {
            return;
        }

        World.Time.Release(SlowReason);
        foreach (var c in paused)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = true;
            }
        }

        paused.Clear();
        if (overlayWasShown && overlay is not null && !overlay.IsDestroyed)
        {
            overlay.Show();
        }

        if (!rig.IsDestroyed)
        {
            World.Destroy(rig);
        }

        rig = null;
        bullet = null;
        target = null;
        tailing = false;
    }

    // The first time (seconds) a ray from `from` along `velocity` meets the zone's box as it stands.
    private static bool RayBox(Vector3 from, Vector3 velocity, SceneObject zone, BoxVolume box, out float t)
    {
        t = 0f;
        var inv = Quaternion.Inverse(zone.Rotation);
        var scale = zone.LossyScale;
        var local = Vector3.Transform(from - zone.TransformPoint(box.Center), inv);
        var v = Vector3.Transform(velocity, inv);
        var half = Vector3.Abs(box.Size * scale) / 2f;
        float lo = 0f, hi = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? local.X : a == 1 ? local.Y : local.Z;
            float d = a == 0 ? v.X : a == 1 ? v.Y : v.Z;
            float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }

                continue;
            }

            float t0 = (-h - o) / d, t1 = (h - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            lo = MathF.Max(lo, t0);
            hi = MathF.Min(hi, t1);
            if (lo > hi)
            {
                return false;
            }
        }

        t = lo;
        return true;
    }
}
