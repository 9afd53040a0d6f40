using Dervanok.Platform.UI;
using Raylib_cs;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Panels: a modal one dims the canvas behind it; a solid one that does not fill the canvas casts a soft shadow.</summary>
internal static class PanelDrawer
{
    public static void Draw(UiPrimitives g, Panel p, UIRect r, int w, int h)
    {
        if (p.Modal)
        {
            g.Fill(new Rectangle(0, 0, w, h), new Color(6, 9, 14, 150));
        }

        bool coversCanvas = r.Width >= w - 1 && r.Height >= h - 1;
        if (p.Color.A >= 160 && !coversCanvas)
        {
            g.SoftShadow(r, p.CornerRadius, 4f, 90);
        }

        g.RoundedBox(r, p.CornerRadius, C(p.Color));
        if (p.BorderColor.A > 0)
        {
            g.Outline(r, p.CornerRadius, 1.5f, C(p.BorderColor));
        }
    }
}
