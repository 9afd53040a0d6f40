using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>A filled rectangle; a modal panel dims the view behind it and blocks clicks to everything drawn before it.</summary>
public sealed class Panel : UIElement
{
    public Rgba Color { get; set; } = new(20, 24, 30, 220);

    public Rgba BorderColor { get; set; } = Rgba.Clear;

    public float CornerRadius { get; set; } = 6f;

    public bool Modal { get; set; }

    public override bool TakesClicks => Modal;
}
