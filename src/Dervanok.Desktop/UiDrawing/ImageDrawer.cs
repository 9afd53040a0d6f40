/*
 * Draws an image element's current picture through UiPrimitives.Picture, returning before any
 * texture lookup when there is no picture or the tint is fully clear.
 */
using Dervanok.Platform.UI;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Images: the shown picture, tinted, stretched or fitted.</summary>
internal static class ImageDrawer
{
    public static void Draw(UiPrimitives g, Image img, UIRect r, double now)
    {
        var pic = img.Shown;
        if (pic is null || img.Tint.A == 0)
        {
            return;
        }

        g.Picture(pic, r, img.PreserveAspect, C(img.Tint), now);
    }
}

