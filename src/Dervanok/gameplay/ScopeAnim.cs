using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// The scope view: steadies the aim for at most 4 seconds a press, switches the zoom between 12 and
/// 3 degrees, fires (sound, bullet, recoil) and keeps the fire control hidden for a 3-second cooldown.
/// </summary>
public sealed class ScopeAnim : Component
{
    /// <summary>The steady action's default key.</summary>
    public const string SteadyKey = "left shift";
    public const string BulletTemplate = "sniperbullet";
    public const float SteadyLimit = 4f;
    public const float Cooldown = 3f;
    public const float WideFov = 12f;
    public const float NarrowFov = 3f;

    /// <summary>The bullet start point: each bullet takes its position and orientation.</summary>
    public SceneObject? bst;

    /// <summary>The fire control, hidden during the cooldown.</summary>
    public SceneObject? btnFire;

    /// <summary>Time elapsed in the current cooldown.</summary>
    public float bulletdelay = 3f;

    private bool fired;
    private FrameTimer bolt;
    private Animator? anim;
    private bool notsteady = true;
    private Camera? cam;
    private AudioSource? bulletsound;

    public bool IsCoolingDown => fired;

    public bool CanSteadyByKey => notsteady;

    public Camera? ScopeCamera => cam;

    /// <summary>The last bullet fired, for the aiming helpers and tests.</summary>
    public SceneObject? LastBullet { get; private set; }

    public int ShotsFired { get; private set; }

    protected override void OnStart()
    {
        GameActions.Ensure(World);
        notsteady = true;
        anim = Get<Animator>();
        cam = Get<Camera>();
        bulletsound = Get<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (Input.GetActionDown(GameActions.Steady) && notsteady)
        {
            anim?.SetBool(AnimParams.Scope.Steady, true);
            StartRoutine(Tired());
            notsteady = false;
        }

        if (Input.GetActionUp(GameActions.Steady))
        {
            anim?.SetBool(AnimParams.Scope.Steady, false);
        }

        // The cooldown counts on a timer that adds frames without drift; bulletdelay shows it, and
        // a value written to bulletdelay from outside is taken up.
        if (bulletdelay != (float)bolt.Elapsed)
        {
            bolt.Reset(bulletdelay);
        }

        if (!bolt.HasReached(Cooldown) && fired)
        {
            bolt.Add(Time.DeltaTime);
            bulletdelay = (float)bolt.Elapsed;
            if (btnFire is not null && btnFire.ActiveInHierarchy)
            {
                btnFire.Hide();
            }
        }
        else
        {
            bolt.Reset();
            bulletdelay = 0f;
            if (btnFire is not null && !btnFire.ActiveInHierarchy)
            {
                btnFire.Show();
                fired = false;
            }
        }
    }

    /// <summary>Switches the zoom (the zoom control and the mouse wheel).</summary>
    public void ToggleFov()
    {
        if (cam is null)
        {
            return;
        }

        cam.FieldOfView = cam.FieldOfView == WideFov ? NarrowFov : WideFov;
    }

    /// <summary>Steadies the aim; every call ends the steadiness 4 seconds later.</summary>
    public void Steady()
    {
        anim?.SetBool(AnimParams.Scope.Steady, true);
        StartRoutine(Tired());
    }

    public void UnSteady()
    {
        anim?.SetBool(AnimParams.Scope.Steady, false);
        anim?.SetBool(AnimParams.Scope.Shake, false);
    }

    /// <summary>Fires one shot (the fire control and the left mouse button).</summary>
    public void Shoot()
    {
        bulletsound?.Play();
        var bullet = World.Instantiate(BulletTemplate);
        if (bullet is not null && bst is not null)
        {
            bullet.Position = bst.Position;
            bullet.EulerAngles = bst.EulerAngles;
        }

        LastBullet = bullet;
        ShotsFired++;
        anim?.SetBool(AnimParams.Scope.Shake, true);
        bulletdelay = 0f;
        fired = true;
    }

    private IEnumerator<Wait> Tired()
    {
        yield return Wait.Seconds(SteadyLimit);
        anim?.SetBool(AnimParams.Scope.Steady, false);
        notsteady = true;
    }
}
