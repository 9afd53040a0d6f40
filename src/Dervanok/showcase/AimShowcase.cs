using System.Numerics;
using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Showcase;

/// <summary>
/// Plays the shooter for a screenshot of something other than a soldier: raises the scope, holds
/// the reticle steady on the object named <see cref="targetName"/> (at the narrow zoom when asked)
/// and, when asked, fires once at it.
/// </summary>
public sealed class AimShowcase : Component
{
    public string targetName = "";

    /// <summary>Offset from the target's position to aim at.</summary>
    public Vector3 aimOffset;

    public bool narrow;

    /// <summary>Seconds after the scope shows before the shot; negative never fires.</summary>
    public float fireAfter = -1f;

    private SniperControls? controls;
    private SceneObject? target;
    private Vector3 aimPoint;
    private float clock;
    private readonly ScopeHold hold = new();
    private bool fired;

    protected override void OnStart()
    {
        controls = World.FindComponent<SniperControls>();
        if (controls?.pause is not null)
        {
            controls.pause.pauseOnFocusLoss = false;
        }
    }

    protected override void OnFrame()
    {
        if (controls?.rifle is not { } rifle || controls.scope is not { } scope)
        {
            return;
        }

        if (!rifle.IsRaised)
        {
            rifle.Kekeren();
        }

        // The target may be renamed when it starts (a coin gains its scene's name): match the start of the name.
        target ??= FindByPrefix(targetName);
        if (target is not null && !target.IsDestroyed)
        {
            aimPoint = target.Position + aimOffset;
        }

        if (target is null || !rifle.IsScopeShown)
        {
            return;
        }

        hold.Hold(scope, narrow, Time.DeltaTime);

        controls.AimAt(aimPoint);
        clock += Time.DeltaTime;
        if (!fired && fireAfter >= 0f && clock > fireAfter)
        {
            fired = true;
            scope.Shoot();
        }
    }

    private SceneObject? FindByPrefix(string name)
    {
        foreach (var o in World.Objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name.StartsWith(name, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }
}
