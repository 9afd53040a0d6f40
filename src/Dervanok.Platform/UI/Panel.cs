using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A filled rectangle; a modal panel dims the view behind it and blocks clicks to everything drawn before it.</summary>
public sealed class Panel : UIElement
{
    private Rgba color = new(20, 24, 30, 220);
    private Rgba borderColor = Rgba.Clear;
    private float cornerRadius = 6f;
    private bool modal;

    public Rgba Color
    {
        get => color;
        set => Look(ref color, value);
    }

    public Rgba BorderColor
    {
        get => borderColor;
        set => Look(ref borderColor, value);
    }

    public float CornerRadius
    {
        get => cornerRadius;
        set => Look(ref cornerRadius, value);
    }

    public bool Modal
    {
        get => modal;
        set => Look(ref modal, value);
    }

    public override bool TakesClicks => Modal;
}
