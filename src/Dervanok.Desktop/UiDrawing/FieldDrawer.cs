using System.Numerics;
using Dervanok.Platform.UI;
using Raylib_cs;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Text fields: face and outline in the field's colours, the text (scrolled to keep the caret in view) or the placeholder, and the blinking caret while focused.</summary>
internal static class FieldDrawer
{
    public static void Draw(UiPrimitives g, UiTextCache text, InputField f, UIRect r, double now)
    {
        float radius = MathF.Min(8f, r.Height * 0.3f);
        g.SoftShadow(r, radius, 2f, 60);
        g.RoundedBox(r, radius, C(f.BackColor));
        var border = C(f.IsFocused ? f.FocusColor : f.Hovered ? f.HoverBorderColor : f.BorderColor);
        g.RoundedOutline(r, radius, f.IsFocused ? 2f : 1.2f, border);

        var inner = new UIRect(r.X + 10f, r.Y, r.Width - 20f, r.Height);
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        float caretX = 0f;
        if (shown.Length > 0)
        {
            var layout = text.Layout(f, empty ? 1 : 0, shown, f.FontSize, 0f, 0, bold: false);
            var cps = layout.Codepoints;
            var advances = layout.Advances;
            int caretAt = empty ? 0 : CodepointsIn(f.Text, f.Caret);

            // The caret stays in view: a long entry shows its end while typing at the end, and
            // scrolls back as the caret moves left of what is shown.
            for (int i = 0; i < caretAt && i < cps.Length; i++)
            {
                caretX += advances[i];
            }

            int skip = 0;
            while (skip < caretAt && caretX > inner.Width)
            {
                caretX -= advances[skip];
                skip++;
            }

            // The placeholder is drawn whole, as it always was; an entry is cut at the field's edge.
            int count = empty ? cps.Length : 0;
            for (float w = 0f; skip + count < cps.Length; count++)
            {
                w += advances[skip + count];
                if (w > inner.Width + 0.5f)
                {
                    break;
                }
            }

            text.DrawRun(layout, skip, count, new Vector2(inner.X, inner.Center.Y - (f.FontSize * 0.6f)), f.FontSize, C(empty ? f.PlaceholderColor : f.TextColor), bold: false);
        }

        if (f.IsFocused && (now % 1.0) < 0.55)
        {
            float x = inner.X + caretX + 1f;
            float ch = f.FontSize * 1.1f;
            g.Fill(new Rectangle(x, r.Center.Y - (ch / 2f), 2f, ch), C(f.FocusColor));
        }
    }

    /// <summary>How many codepoints the first <paramref name="chars"/> chars of <paramref name="text"/> hold.</summary>
    private static int CodepointsIn(string text, int chars)
    {
        int n = 0;
        for (int i = 0; i < chars && i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i]))
            {
                n++;
            }
        }

        return n;
    }
}
