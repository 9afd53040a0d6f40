/*
 * Paints one button from back to front, since each layer covers the one before: shadow, face, top
 * light, icon, caption, hint pill. Draw takes the body colour and the face's shift from the
 * button's flags, then places all but the shadow from that face. ContentOf narrows the face to the
 * content box, and an icon beside a caption narrows it again before the caption is laid out. No
 * state is kept here between calls; layouts live in the UiTextCache.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Raylib_cs;
using static Dervanok.Desktop.UiPrimitives;

namespace Dervanok.Desktop;

/// <summary>Buttons: the face in its state (normal, hover, pressed, not interactable) with a shadow and a top light, the icon, the caption and the key hint's pill.</summary>
internal static class ButtonDrawer
{
    /// <summary>Where a button's icon and text go on its face: all of it but its <see cref="Button.LeftInset"/>.</summary>
    public static UIRect ContentOf(Button b, UIRect face)
    {
        // Capped at the face's width so the content never gets a negative width: an inset of 50 on
        // a face 40 wide leaves 0.
        float inset = MathF.Min(b.LeftInset, face.Width);
        return new UIRect(face.X + inset, face.Y, face.Width - inset, face.Height);
    }

    public static void Draw(UiPrimitives g, UiTextCache text, Button b, UIRect r, double now)
    {
        float radius = MathF.Min(10f, r.Height * 0.3f);
        bool pressed = b.Interactable && b.Pressed && b.Hovered;
        var body = !b.Interactable ? Mix(b.Normal, new Rgba(110, 114, 120), 0.6f)
            : pressed ? C(b.PressedColor)
            : b.Hovered ? C(b.Hover)
            : C(b.Normal);
        if (!b.Interactable)
        {
            body.A = (byte)(body.A * 0.7f);
        }

        if (body.A > 0)
        {
            g.SoftShadow(r, radius, pressed ? 1f : 3f, (byte)(pressed ? 60 : 100));
        }

        // The face drops 1.5 while the shadow, already drawn, stays at the unshifted box; icon,
        // caption and pill follow the face.
        var face = pressed ? new UIRect(r.X, r.Y + 1.5f, r.Width, r.Height) : r;
        g.RoundedBox(face, radius, body);
        if (body.A > 0 && !pressed)
        {
            // A faint top light gives the face some volume.
            var top = new UIRect(face.X + 2f, face.Y + 1.5f, face.Width - 4f, face.Height * 0.45f);
            g.RoundedBox(top, radius * 0.8f, new Color(255, 255, 255, b.Hovered ? 26 : 16));
        }

        var content = ContentOf(b, face);
        if (b.Icon is Picture icon)
        {
            float s = MathF.Min(content.Height * 0.62f, 64f);
            if (b.Text.Length == 0)
            {
                g.Picture(icon, UIRect.Centered(content.Center.X, content.Center.Y, MathF.Min(s * 1.2f, content.Width * 0.8f), s * 1.2f), true, Color.White, now);
            }
            else
            {
                g.Picture(icon, new UIRect(content.X + 10f, content.Center.Y - (s / 2f), s, s), true, Color.White, now);
                // The 18 is 10 before the icon, 4 after it and 4 at the right: with s = 30 and
                // width 200, text runs from 44 to 196.
                content = new UIRect(content.X + s + 14f, content.Y, content.Width - s - 18f, content.Height);
            }
        }

        var textColor = C(b.TextColor);
        if (!b.Interactable)
        {
            textColor.A = (byte)(textColor.A * 0.6f);
        }

        if (b.Text.Length > 0)
        {
            // Slot 0 here and slot 1 for the hint keep both layouts cached under one button; a
            // shared slot would rebuild them whenever their texts differ.
            var layout = text.Layout(b, 0, b.Text, b.FontSize, content.Width - 8f, 0, bold: true);
            text.Draw(layout, content, TextAlign.Center, true, new Color(0, 0, 0, 90), bold: true, new Vector2(0f, 1f));
            text.Draw(layout, content, TextAlign.Center, true, textColor, bold: true, Vector2.Zero);
        }

        if (b.Hint.Length > 0)
        {
            float hs = Math.Clamp(b.FontSize * 0.55f, 10f, 14f);
            var hint = text.Layout(b, 1, b.Hint, hs, 0f, 0, bold: true);
            float pw = hint.Width + 10f;
            float ph = hs + 6f;
            var pill = new UIRect(face.X + face.Width - pw - 4f, face.Y + 4f, pw, ph);
            // A hint too wide for the face is pinned near its left edge and overflows to the right
            // instead.
            if (pill.X < face.X + 2f)
            {
                pill = pill with { X = face.X + 2f };
            }

            g.RoundedBox(pill, ph / 2f, new Color(0, 0, 0, 120));
            text.Draw(hint, pill, TextAlign.Center, true, new Color(255, 255, 255, 225), bold: true, Vector2.Zero);
        }
    }
}
