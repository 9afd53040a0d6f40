using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>Shows a picture; the override picture, when set, replaces the element's own.</summary>
public sealed class Image : UIElement
{
    public Picture? Picture { get; set; }

    public Picture? OverridePicture { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public Picture? Shown => OverridePicture ?? Picture;
}
