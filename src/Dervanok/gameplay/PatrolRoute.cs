using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Keeps a moving soldier on a beat: on reaching a waypoint it turns, at a soldier's pace, toward
/// the next one, and the soldier's own forward motion does the walking. The route starts where the
/// soldier stands; it runs round the points when <see cref="loop"/> is set, else back and forth
/// along them. It leaves the soldier alone once he is dead, fleeing or gone.
/// </summary>
public sealed class PatrolRoute : Component
{
    /// <summary>How fast a soldier turns on his beat, in degrees per second.</summary>
    public const float TurnRate = 120f;

    /// <summary>The waypoints after the start, in the world; only their ground position counts.</summary>
    public Vector3[] points = [];

    /// <summary>Round the points and back to the start, rather than back and forth.</summary>
    public bool loop;

    private Vector3[] route = [];
    private Terrorist? soldier;
    private Animator? anim;
    private int next;
    private int step = 1;
    private float reach;

    /// <summary>The whole route, the start first.</summary>
    public ReadOnlySpan<Vector3> Route => route;

    /// <summary>Index in <see cref="Route"/> of the waypoint the soldier is heading for.</summary>
    public int Next => next;

    /// <summary>
    /// How near a waypoint counts as reached. A soldier turning at <see cref="TurnRate"/> cannot
    /// get closer than his turning circle to a point beside him; the reach covers that circle, so he
    /// never circles a waypoint for ever.
    /// </summary>
    public static float ReachFor(float speed) => MathF.Max(1f, 2.2f * speed / (TurnRate * MathUtil.Deg2Rad));

    protected override void OnStart()
    {
        soldier = Get<Terrorist>();
        anim = Get<Animator>();
        if (soldier is null || anim is null)
        {
            Log.Error($"patrol route on '{Owner.Name}', which is no soldier; it does nothing");
            Enabled = false;
            return;
        }

        if (points.Length == 0)
        {
            Log.Error($"patrol route of '{Owner.Name}' has no waypoints; he keeps his heading");
            Enabled = false;
            return;
        }

        route = new Vector3[points.Length + 1];
        route[0] = Owner.Position;
        points.CopyTo(route, 1);
        next = 1;
        step = 1;
        reach = ReachFor(Terrorist.SpeedOf(soldier.mode));
    }

    protected override void OnFrame()
    {
        if (soldier is null || anim is null || soldier.enemyhidden || anim.GetBool(AnimParams.Soldier.RunFast) || Terrorist.DeathOf(anim) is not null)
        {
            return;
        }

        var o = Owner;
        var at = o.Position;
        var to = Flat(route[next] - at);
        if (to.LengthSquared() < reach * reach)
        {
            Advance();
            to = Flat(route[next] - at);
        }

        if (to.LengthSquared() < 1e-8f)
        {
            return;
        }

        var forward = Flat(o.Forward);
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        float want = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float turn = ((want - yaw + 540f) % 360f) - 180f;
        float most = TurnRate * Time.DeltaTime;
        yaw += Math.Clamp(turn, -most, most);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    private void Advance()
    {
        if (loop)
        {
            next = (next + 1) % route.Length;
            return;
        }

        if (next + step < 0 || next + step >= route.Length)
        {
            step = -step;
        }

        next += step;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
