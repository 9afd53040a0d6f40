using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Moves the scope view with the shooter's breathing and pulse while the aim is not steadied, holds
/// it still while "steady" is set, and kicks it back when a shot raises "shake". Sits on the scope
/// camera object; the bullet start point is its child, so shots go where the view points.
/// </summary>
public sealed class ScopeSway : Component
{
    /// <summary>Sway amplitude in degrees: about a fifth of the view at the narrow zoom.</summary>
    public float amplitude = 0.6f;

    /// <summary>How fast the view settles into or out of the steadied hold: the share of the sway per second.</summary>
    public float settleRate = 4f;

    public float recoilPitch = 2.4f;
    public float recoilYaw = 0.5f;
    public float recoilRecovery = 4.5f;

    private Animator? anim;
    private ScopeAnim? scope;
    private float clock;
    private float wobble = 1f;
    private Vector2 kick;
    private bool wasShaking;
    private int seenShots;

    /// <summary>The view's offset from the aim this frame, in degrees (pitch, yaw).</summary>
    public Vector2 Offset { get; private set; }

    protected override void OnStart()
    {
        anim = Get<Animator>();
        scope = Get<ScopeAnim>();
        clock = World.Random.Range(0f, 20f);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || anim is null)
        {
            return;
        }

        clock += dt;
        bool steady = anim.GetBool(AnimParams.Scope.Steady);
        float want = steady ? 0f : 1f;
        float step = settleRate * dt;
        wobble = want > wobble ? MathF.Min(want, wobble + step) : MathF.Max(want, wobble - step);

        // A shot kicks when "shake" rises; "shake" stays set until the aim is released, so a later
        // shot while it is still set kicks as well.
        bool shaking = anim.GetBool(AnimParams.Scope.Shake);
        int shots = scope?.ShotsFired ?? 0;
        if (shaking && (!wasShaking || shots != seenShots))
        {
            float side = (shots & 1) == 0 ? 1f : -1f;
            kick += new Vector2(-recoilPitch, recoilYaw * side);
        }

        wasShaking = shaking;
        seenShots = shots;
        kick *= MathF.Max(0f, 1f - (recoilRecovery * dt));

        // Breathing is a slow figure of eight; a faster small tremor rides on it.
        float pitch = (MathF.Sin(clock * 1.1f) * 0.8f) + (MathF.Sin(clock * 3.7f) * 0.2f);
        float yaw = (MathF.Sin(clock * 0.55f) * 0.9f) + (MathF.Cos(clock * 2.9f) * 0.15f);
        var sway = new Vector2(pitch, yaw) * (amplitude * wobble);
        Offset = sway + kick;
        Owner.LocalRotation = MathUtil.FromEuler(Offset.X, Offset.Y, 0f);
    }
}
