using System.Numerics;

namespace Dervanok.Platform.UI;

/// <summary>Shows a picture; the override picture, when set, replaces the element's own.</summary>
public sealed class Image : UIElement
{
    private Picture? picture;
    private Picture? overridePicture;
    private Rgba tint = Rgba.White;
    private bool preserveAspect;

    public Picture? Picture
    {
        get => picture;
        set => Look(ref picture, value);
    }

    public Picture? OverridePicture
    {
        get => overridePicture;
        set => Look(ref overridePicture, value);
    }

    public Rgba Tint
    {
        get => tint;
        set => Look(ref tint, value);
    }

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Look(ref preserveAspect, value);
    }

    public Picture? Shown => OverridePicture ?? Picture;

    /// <summary>The shown picture's pixels: a picture painted again in place draws differently.</summary>
    public override int OutsideLook => PictureLook(Shown);
}
