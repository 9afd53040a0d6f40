using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Online;

/// <summary>Lets a waiting text breathe (its opacity rises and falls) so the player sees that something is under way.</summary>
public sealed class LoadingPulse : Component
{
    /// <summary>Seconds of one full pulse.</summary>
    public float period = 1.2f;

    private Label? label;
    private Rgba color;
    private float t;

    protected override void OnStart()
    {
        label = Owner.Get<Label>();
        if (label is not null)
        {
            color = label.Color;
        }
    }

    /// <summary>Stops the pulse with the text at its full colour (for a message that stays).</summary>
    public void Settle()
    {
        Enabled = false;
        if (label is not null)
        {
            label.Color = color;
        }
    }

    protected override void OnFrame()
    {
        if (label is null)
        {
            return;
        }

        // Real frame time: the indicator keeps moving while game time is held.
        t = (t + Time.UnscaledDeltaTime) % MathF.Max(0.1f, period);
        float a = 0.55f + (0.45f * MathF.Cos(t / period * MathF.Tau));
        label.Color = color with { A = (byte)(color.A * a) };
    }
}
