using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// The rifle: raises and lowers the scope, switching between the normal camera and the scope
/// camera, and shows the steady, fire and zoom controls only while the scope is up.
/// </summary>
public sealed class RifleAnim : Component
{
    public const float RaiseDelay = 0.25f;

    public SceneObject? scope;
    public SceneObject? maincam;
    public SceneObject? riflecam;
    public SceneObject? btnSteady;
    public SceneObject? btnFire;
    public SceneObject? btnFov;

    private Animator? anim;
    private RoutineHandle raising;

    /// <summary>True from the press that raises the scope until the press that lowers it.</summary>
    public bool IsRaised => anim is not null && anim.GetBool(AnimParams.Rifle.Raised);

    /// <summary>True once the scope view and its controls are shown.</summary>
    public bool IsScopeShown => riflecam is not null && riflecam.ActiveSelf;

    protected override void OnStart()
    {
        anim = Get<Animator>();
        maincam?.Show();
        riflecam?.Hide();
    }

    /// <summary>Raises or lowers the scope (the scope control and the right mouse button).</summary>
    public void Kekeren()
    {
        if (anim is null)
        {
            return;
        }

        if (anim.GetBool(AnimParams.Rifle.Raised))
        {
            anim.SetBool(AnimParams.Rifle.Raised, false);

            // A raise still pending would bring the scope up after it was lowered; it ends here.
            StopRoutine(raising);
            scope?.Hide();
            riflecam?.Hide();
            maincam?.Show();
            btnSteady?.Hide();
            btnFire?.Hide();
            btnFov?.Hide();
        }
        else
        {
            anim.SetBool(AnimParams.Rifle.Raised, true);
            raising = StartRoutine(ShowScope());
        }
    }

    private IEnumerator<Wait> ShowScope()
    {
        yield return Wait.Seconds(RaiseDelay);
        scope?.Show();
        riflecam?.Show();
        maincam?.Hide();
        btnSteady?.Show();
        btnFire?.Show();
        btnFov?.Show();
    }
}
