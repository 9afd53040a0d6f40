/*
 * Each frame turns the animator's raised flag and the scope's shot count into two values, up (0 at
 * the hip, 1 at the eye) and kick (set to 1 by a shot, fading to 0), from which Apply builds the
 * local position and angles.
 */
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Moves the rifle model between the hip and the eye following "ngeker" (the raise takes as long
/// as the scope's own delay), and rocks it back with each shot.
/// </summary>
public sealed class RiflePose : Component
{
    public Vector3 lowered = new(0.3f, -0.25f, 0.64f);
    public Vector3 raised = new(0f, -0.09f, 0.2f);
    public Vector3 loweredAngles = new(2f, -10f, 8f);

    public ScopeAnim? scope;

    private Animator? anim;
    private float up;
    private float kick;
    private int seenShots;
    private float clock;

    protected override void OnStart()
    {
        anim = Get<Animator>();
        Apply();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (anim is null || dt <= 0f)
        {
            return;
        }

        clock += dt;
        float want = anim.GetBool(AnimParams.Rifle.Raised) ? 1f : 0f;
        float step = dt / RifleAnim.RaiseDelay;
        // Lowering runs 1.5 times as fast as raising: about 0.17 s against 0.25 s.
        up = want > up ? MathF.Min(want, up + step) : MathF.Max(want, up - (step * 1.5f));
        int shots = scope?.ShotsFired ?? 0;
        // Compares counts, so several shots within one frame give a single kick.
        if (shots != seenShots)
        {
            seenShots = shots;
            kick = 1f;
        }

        kick = MathF.Max(0f, kick - (dt * 3f));
        Apply();
    }

    private void Apply()
    {
        // Eases both ends of the move: up 0.25 gives 0.0625 * 2.5, about 0.16.
        float t = up * up * (3f - (2f * up));
        var pos = Vector3.Lerp(lowered, raised, t);
        // The idle sway fades out as the rifle reaches the eye.
        float bob = (1f - t) * MathF.Sin(clock * 1.6f) * 0.006f;
        pos.Y += bob;
        pos.Z -= kick * 0.08f;
        var angles = Vector3.Lerp(loweredAngles, Vector3.Zero, t) + new Vector3(-kick * 6f, 0, 0);
        Owner.LocalPosition = pos;
        Owner.LocalEulerAngles = angles;
    }
}
