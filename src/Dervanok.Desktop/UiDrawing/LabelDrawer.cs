using System.Numerics;
using Dervanok.Platform.UI;
using Raylib_cs;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Labels: their cached layout, a soft shadow when asked, and the pulse of <see cref="Label.Scale"/>.</summary>
internal static class LabelDrawer
{
    public static void Draw(UiTextCache text, Label l, UIRect r)
    {
        if (l.Text.Length == 0 || l.Color.A == 0)
        {
            return;
        }

        // Laid out at the label's own size; a pulse (Scale) draws that same layout larger.
        var layout = text.Layout(l, 0, l.Text, l.FontSize, r.Width, l.TextVersion, bold: false);
        float scale = 1f;
        if (l.Scale != 1f)
        {
            scale = PulseScale(l, r, layout);
            r = GrowFromAnchor(r, scale, l.Align);
        }

        float size = l.FontSize * scale;
        var color = C(l.Color);
        if (l.Shadow)
        {
            float off = MathF.Max(1f, size / 18f);
            text.Draw(layout, r, l.Align, l.MiddleVertically, new Color(0, 0, 0, (int)(l.Color.A * 0.6f)), bold: false, new Vector2(off * 0.7f, off), scale);
        }

        text.Draw(layout, r, l.Align, l.MiddleVertically, color, bold: false, Vector2.Zero, scale);
    }

    /// <summary>
    /// How much larger a label with a <see cref="Label.Scale"/> is drawn: as asked, but never so
    /// large that its text crosses the edge of the element it sits in (a margin inside it). The
    /// text grows from the side it is aligned to, and about its middle line.
    /// </summary>
    internal static float PulseScale(Label l, UIRect r, TextLayout layout)
    {
        float want = l.Scale;
        if (want <= 1f || l.ParentElement is not { } parent)
        {
            return want;
        }

        const float margin = 3f;
        var p = parent.ScreenRect;
        float left = p.X + margin;
        float right = p.X + p.Width - margin;
        float top = p.Y + margin;
        float bottom = p.Y + p.Height - margin;
        float textW = layout.Width;
        float textH = layout.FontSize * 1.2f * Math.Max(layout.Lines.Count, 1);
        float fit = want;
        if (textW > 0f)
        {
            float room = l.Align switch
            {
                TextAlign.Left => right - r.X,
                TextAlign.Right => r.X + r.Width - left,
                _ => 2f * MathF.Min(r.Center.X - left, right - r.Center.X),
            };

            fit = MathF.Min(fit, room / textW);
        }

        float roomH = l.MiddleVertically ? 2f * MathF.Min(r.Center.Y - top, bottom - r.Center.Y) : bottom - r.Y;
        fit = MathF.Min(fit, roomH / textH);
        return Math.Clamp(fit, 1f, want);
    }

    /// <summary>The label's box widened by <paramref name="scale"/> about the side its text is aligned to.</summary>
    internal static UIRect GrowFromAnchor(UIRect r, float scale, TextAlign align)
    {
        float w = r.Width * scale;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - w,
            _ => r.Center.X - (w / 2f),
        };
        return new UIRect(x, r.Y, w, r.Height);
    }
}
