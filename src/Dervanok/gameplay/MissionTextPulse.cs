/*
 * Moves one amount toward 1 or 0 as the animator's flag asks, and derives both scale and colour
 * from it, so the two stay in step. OnStart takes the label's own colour as the resting one,
 * replacing a normalColor set earlier.
 */
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Gameplay;

/// <summary>Makes the mission text swell and glow while its "getbig" parameter is set.</summary>
public sealed class MissionTextPulse : Component
{
    public const float BigScale = 1.45f;

    public Rgba normalColor = Rgba.White;
    public Rgba pulseColor = Rgba.FromHex(0xffd35a);

    private Animator? anim;
    private Label? label;
    private float amount;

    protected override void OnStart()
    {
        anim = Get<Animator>();
        label = Get<Label>();
        if (label is not null)
        {
            normalColor = label.Color;
        }
    }

    protected override void OnFrame()
    {
        if (anim is null || label is null)
        {
            return;
        }

        float want = anim.GetBool(AnimParams.MissionText.GetBig) ? 1f : 0f;
        // Exact equality is reached because Min and Max below stop on want itself.
        if (amount == want)
        {
            return;
        }

        float step = Time.DeltaTime * 8f;
        amount = want > amount ? MathF.Min(want, amount + step) : MathF.Max(want, amount - step);
        label.Scale = 1f + ((BigScale - 1f) * amount);
        label.Color = Rgba.Lerp(normalColor, pulseColor, amount);
    }
}
