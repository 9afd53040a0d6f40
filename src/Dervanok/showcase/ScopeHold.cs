using Dervanok.Gameplay;

namespace Dervanok.Showcase;

/// <summary>
/// How a scene that plays itself holds the scope: the narrow zoom once, when asked, and the
/// breath held again and again (it gives out after a few seconds), so the reticle stays still.
/// </summary>
public sealed class ScopeHold
{
    /// <summary>Held breath is taken again this often, seconds: before it runs out.</summary>
    public const float BreathEvery = 3.5f;

    private float steadyClock = 10f;
    private bool zoomed;

    /// <summary>One frame of holding <paramref name="scope"/>, <paramref name="dt"/> seconds long.</summary>
    public void Hold(ScopeAnim scope, bool narrow, float dt)
    {
        ArgumentNullException.ThrowIfNull(scope);
        if (narrow && !zoomed)
        {
            zoomed = true;
            if (scope.ScopeCamera is { } cam && cam.FieldOfView != ScopeAnim.NarrowFov)
            {
                scope.ToggleFov();
            }
        }

        steadyClock += dt;
        if (steadyClock > BreathEvery)
        {
            steadyClock = 0f;
            scope.Steady();
        }
    }
}
