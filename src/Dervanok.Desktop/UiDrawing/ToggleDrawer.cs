/*
 * Draws a check box from its toggle's state: a square box at the left, centred vertically, with
 * the tick over it and the caption beside it. The tick's points are fractions of the box's side,
 * so it scales with the box. The caption is drawn twice from one cached layout, its shadow first
 * so the text lands on top.
 */
using System.Numerics;
using Dervanok.Platform.UI;
using Raylib_cs;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Check boxes: the box in the toggle's colours, its outline under the pointer, the tick when on, and the caption.</summary>
internal static class ToggleDrawer
{
    public static void Draw(UiPrimitives g, UiTextCache text, Toggle t, UIRect r)
    {
        float box = MathF.Min(r.Height * 0.8f, 28f);
        var b = new UIRect(r.X + 2f, r.Center.Y - (box / 2f), box, box);
        g.SoftShadow(b, 5f, 2f, 70);
        g.RoundedBox(b, 5f, C(t.IsOn ? t.OnColor : t.BoxColor));
        if (t.Hovered)
        {
            g.RoundedOutline(b, 5f, 2f, C(t.HoverColor));
        }

        if (t.IsOn)
        {
            var p0 = new Vector2(b.X + (box * 0.22f), b.Y + (box * 0.52f));
            var p1 = new Vector2(b.X + (box * 0.42f), b.Y + (box * 0.72f));
            var p2 = new Vector2(b.X + (box * 0.78f), b.Y + (box * 0.3f));
            float th = MathF.Max(2f, box * 0.12f);
            g.Line(p0, p1, th, C(t.MarkColor));
            g.Line(p1, p2, th, C(t.MarkColor));
        }

        if (t.Text.Length > 0)
        {
            // The 12 is the 2 before the box plus the gap of 10, so the caption ends at the row's
            // right edge: width 200 and box 28 give 40 to 200.
            var tr = new UIRect(b.X + box + 10f, r.Y, r.Width - box - 12f, r.Height);
            var layout = text.Layout(t, 0, t.Text, t.FontSize, tr.Width, 0, bold: false);
            text.Draw(layout, tr, TextAlign.Left, true, new Color(0, 0, 0, 110), bold: false, new Vector2(1f, 1f));
            text.Draw(layout, tr, TextAlign.Left, true, C(t.TextColor), bold: false, Vector2.Zero);
        }
    }
}
