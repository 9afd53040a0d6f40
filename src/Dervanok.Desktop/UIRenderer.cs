using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Raylib_cs;
using PImage = Dervanok.Platform.UI.Image;

namespace Dervanok.Desktop;

/// <summary>
/// Draws the world's UI over the 3D view in hierarchy order, in logical canvas coordinates: panels
/// (modal ones dim what is behind them), labels, images, buttons with their looks and hints,
/// toggles and text fields. Laid-out text is cached per element and rebuilt only when its text,
/// size or width changes. Window thread only.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private static readonly Color Shadow = new(0, 0, 0, 150);
    private static readonly Color FocusRing = new(255, 214, 64, 255);

    private readonly FontSet fonts;
    private readonly FontSet boldFonts;
    private readonly TextureCache textures;
    private readonly Dictionary<(UIElement, int), TextLayout> layouts = [];
    private readonly Dictionary<(UIElement, int), long> layoutUse = [];
    private readonly List<(UIElement, int)> stale = [];
    private readonly List<TextLayout> overlay = [];
    private long frame;
    private float pixelScale = 1f;
    private uint batchTexture = uint.MaxValue;

    public UIRenderer(FontSet fonts, FontSet boldFonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.boldFonts = boldFonts;
        this.textures = textures;
    }

    /// <summary>
    /// Window pixels per canvas pixel, so text is drawn from a font size that stays sharp. Text is
    /// laid out in canvas units whatever this is: a window of any size breaks lines where the
    /// canvas does.
    /// </summary>
    public float PixelScale
    {
        get => pixelScale;
        set => pixelScale = value;
    }

    /// <summary>
    /// Draw calls of the last UI drawn, as the batching draws them: one more each time the texture
    /// changes (shapes, a font, a picture). Not counted when a batch fills up, which the UI never does.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Where the canvas sits in the window; scroll views clip their content in window pixels through it.</summary>
    public Letterbox CanvasBox { get; set; } = new(0f, 0f, 1f, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight);

    /// <summary>Cached text layouts; benchmarks check it stays flat.</summary>
    public int CachedLayouts => layouts.Count;

    /// <summary>Draws the UI. The current transform maps logical canvas pixels to the target.</summary>
    public void Draw(World world, int canvasWidth, int canvasHeight, double now)
    {
        frame++;
        DrawCalls = 0;
        batchTexture = uint.MaxValue;
        var order = world.UI.DrawOrder;
        UIRect? clipped = null;
        for (int i = 0; i < order.Count; i++)
        {
            var el = order[i];
            var r = el.ScreenRect;
            var clip = el.ClipRect;
            if (clip != clipped)
            {
                SetClip(clip);
                clipped = clip;
            }

            if (clip is { } c && !c.Overlaps(r))
            {
                continue;
            }

            switch (el)
            {
                case Panel p:
                    DrawPanel(p, r, canvasWidth, canvasHeight);
                    break;
                case Label l:
                    DrawLabel(l, r);
                    break;
                case PImage img:
                    DrawImage(img, r, now);
                    break;
                case Button b:
                    DrawButton(b, r, now);
                    break;
                case Toggle t:
                    DrawToggle(t, r);
                    break;
                case InputField f:
                    DrawField(f, r, now);
                    break;
                case ScrollView sv:
                    DrawScrollBar(sv, r);
                    break;
            }

            if (el.Selected)
            {
                DrawFocusRing(r);
            }
        }

        if (clipped is not null)
        {
            SetClip(null);
        }

        if ((frame & 255) == 0)
        {
            SweepLayouts();
        }
    }

    public void Dispose()
    {
        layouts.Clear();
        layoutUse.Clear();
    }

    internal static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A canvas rectangle as a window-pixel scissor box, kept inside the canvas's place in the window.</summary>
    internal static (int X, int Y, int Width, int Height) ScissorFor(UIRect clip, Letterbox box)
    {
        var canvas = new UIRect(0f, 0f, box.CanvasWidth, box.CanvasHeight);
        var c = clip.Intersect(canvas);
        int x0 = (int)MathF.Round(box.OffsetX + (c.X * box.Scale));
        int y0 = (int)MathF.Round(box.OffsetY + (c.Y * box.Scale));
        int x1 = (int)MathF.Round(box.OffsetX + ((c.X + c.Width) * box.Scale));
        int y1 = (int)MathF.Round(box.OffsetY + ((c.Y + c.Height) * box.Scale));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static Rectangle R(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static float Roundness(UIRect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    private void RoundedBox(UIRect r, float radius, Color c)
    {
        UseShapes();
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(R(r), c);
            return;
        }

        Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), 8, c);
    }

    /// <summary>
    /// A soft drop shadow: a few widening, fading layers below the box. Only the band of each layer
    /// that shows around the box is filled: the part under the box is hidden by it, and filling it
    /// costs a software renderer a whole box of blended pixels per layer.
    /// </summary>
    private void SoftShadow(UIRect r, float radius, float offset, byte alpha)
    {
        for (int i = 0; i < 3; i++)
        {
            float grow = i * 1.5f;
            var s = new UIRect(r.X - grow, r.Y + offset - grow + i, r.Width + (2 * grow), r.Height + (2 * grow));

            // The layer reaches at most this far beyond the box on any side.
            float band = grow + MathF.Abs(offset - grow + i) + 1f;
            RoundedBand(s, radius + grow, band, new Color(0, 0, 0, (int)(alpha / (i + 1.5f))));
        }
    }

    /// <summary>Fills the band <paramref name="width"/> wide along the inside of a rounded box's edge.</summary>
    private void RoundedBand(UIRect r, float radius, float width, Color c)
    {
        float half = MathF.Min(r.Width, r.Height) / 2f;
        if (half <= 0f)
        {
            return;
        }

        float outerR = Math.Clamp(radius, 0f, half);
        float t = MathF.Min(width, half);
        if (t >= half - 0.01f)
        {
            RoundedBox(r, outerR, c);
            return;
        }

        UseShapes();
        float innerR = MathF.Max(outerR - t, 0f);
        const int steps = 6;
        var points = stackalloc Vector2[(4 * (steps + 1) * 2) + 2];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Clockwise on screen from the top left corner; angles with y pointing down.
            float cx = corner is 0 or 3 ? r.X : r.X + r.Width;
            float cy = corner < 2 ? r.Y : r.Y + r.Height;
            float sx = corner is 0 or 3 ? 1f : -1f;
            float sy = corner < 2 ? 1f : -1f;
            var outerC = new Vector2(cx + (sx * outerR), cy + (sy * outerR));
            var innerC = new Vector2(cx + (sx * (t + innerR)), cy + (sy * (t + innerR)));
            float a0 = MathF.PI * (1f + (corner * 0.5f));
            for (int k = 0; k <= steps; k++)
            {
                float a = a0 + (MathF.PI * 0.5f * k / steps);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points[n++] = innerC + (dir * innerR);
                points[n++] = outerC + (dir * outerR);
            }
        }

        points[n++] = points[0];
        points[n++] = points[1];
        Raylib.DrawTriangleStrip(points, n, c);
    }

    private static Color Mix(Rgba a, Rgba b, float t) => C(Rgba.Lerp(a, b, t));

    private void DrawPanel(Panel p, UIRect r, int w, int h)
    {
        if (p.Modal)
        {
            UseShapes();
            Raylib.DrawRectangle(0, 0, w, h, new Color(6, 9, 14, 150));
        }

        bool coversCanvas = r.Width >= w - 1 && r.Height >= h - 1;
        if (p.Color.A >= 160 && !coversCanvas)
        {
            SoftShadow(r, p.CornerRadius, 4f, 90);
        }

        RoundedBox(r, p.CornerRadius, C(p.Color));
        if (p.BorderColor.A > 0)
        {
            UseShapes();
            if (p.CornerRadius > 0.5f)
            {
                Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, p.CornerRadius), 8, 1.5f, C(p.BorderColor));
            }
            else
            {
                Raylib.DrawRectangleLinesEx(R(r), 1.5f, C(p.BorderColor));
            }
        }
    }

    /// <summary>Clips what follows to a scroll view's area, or back to the whole canvas.</summary>
    private void SetClip(UIRect? clip)
    {
        var (x, y, w, h) = ScissorFor(clip ?? new UIRect(0f, 0f, CanvasBox.CanvasWidth, CanvasBox.CanvasHeight), CanvasBox);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>A thin thumb at the right edge, sized and placed by how much of the content shows.</summary>
    private void DrawScrollBar(ScrollView sv, UIRect r)
    {
        float content = sv.MeasuredContentHeight;
        if (content <= r.Height + 0.5f || sv.BarColor.A == 0)
        {
            return;
        }

        float thumb = MathF.Max(24f, r.Height * (r.Height / content));
        float travel = r.Height - thumb;
        float max = sv.MaxOffset;
        float y = r.Y + (max > 0f ? travel * (sv.ScrollOffset / max) : 0f);
        var bar = new UIRect(r.X + r.Width - 6f, y + 2f, 4f, thumb - 4f);
        RoundedBox(bar, 2f, C(sv.BarColor));
    }

    private void DrawLabel(Label l, UIRect r)
    {
        if (l.Text.Length == 0 || l.Color.A == 0)
        {
            return;
        }

        // Laid out at the label's own size; a pulse (Scale) draws that same layout larger.
        var layout = Layout(l, 0, l.Text, l.FontSize, r.Width, l.TextVersion, bold: false);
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
            DrawLayout(layout, r, l.Align, l.MiddleVertically, new Color(0, 0, 0, (int)(l.Color.A * 0.6f)), bold: false, new Vector2(off * 0.7f, off), scale);
        }

        DrawLayout(layout, r, l.Align, l.MiddleVertically, color, bold: false, Vector2.Zero, scale);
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

    private void DrawImage(PImage img, UIRect r, double now)
    {
        var pic = img.Shown;
        if (pic is null || img.Tint.A == 0)
        {
            return;
        }

        DrawPicture(pic, r, img.PreserveAspect, C(img.Tint), now);
    }

    private void DrawPicture(Picture pic, UIRect r, bool preserveAspect, Color tint, double now)
    {
        var tex = textures.Get(pic, now);
        if (tex.Id == 0)
        {
            return;
        }

        Use(tex.Id);
        var dest = r;
        if (preserveAspect)
        {
            float s = MathF.Min(r.Width / pic.Width, r.Height / pic.Height);
            dest = UIRect.Centered(r.Center.X, r.Center.Y, pic.Width * s, pic.Height * s);
        }

        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, pic.Width, pic.Height), R(dest), Vector2.Zero, 0f, tint);
    }

    /// <summary>The gamepad's focus: a bright ring just outside the control.</summary>
    private void DrawFocusRing(UIRect r)
    {
        var ring = new UIRect(r.X - 4f, r.Y - 4f, r.Width + 8f, r.Height + 8f);
        float radius = MathF.Min(12f, ring.Height * 0.3f);
        UseShapes();
        Raylib.DrawRectangleRoundedLinesEx(R(ring), Roundness(ring, radius), 8, 3f, FocusRing);
    }

    private void DrawButton(Button b, UIRect r, double now)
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
            SoftShadow(r, radius, pressed ? 1f : 3f, (byte)(pressed ? 60 : 100));
        }

        var face = pressed ? new UIRect(r.X, r.Y + 1.5f, r.Width, r.Height) : r;
        RoundedBox(face, radius, body);
        if (body.A > 0 && !pressed)
        {
            // A faint top light gives the face some volume.
            var top = new UIRect(face.X + 2f, face.Y + 1.5f, face.Width - 4f, face.Height * 0.45f);
            RoundedBox(top, radius * 0.8f, new Color(255, 255, 255, b.Hovered ? 26 : 16));
        }

        var content = face;
        if (b.Icon is Picture icon)
        {
            float s = MathF.Min(face.Height * 0.62f, 64f);
            if (b.Text.Length == 0)
            {
                DrawPicture(icon, UIRect.Centered(face.Center.X, face.Center.Y, MathF.Min(s * 1.2f, face.Width * 0.8f), s * 1.2f), true, Color.White, now);
            }
            else
            {
                DrawPicture(icon, new UIRect(face.X + 10f, face.Center.Y - (s / 2f), s, s), true, Color.White, now);
                content = new UIRect(face.X + s + 14f, face.Y, face.Width - s - 18f, face.Height);
            }
        }

        var textColor = C(b.TextColor);
        if (!b.Interactable)
        {
            textColor.A = (byte)(textColor.A * 0.6f);
        }

        if (b.Text.Length > 0)
        {
            var layout = Layout(b, 0, b.Text, b.FontSize, content.Width - 8f, 0, bold: true);
            DrawLayout(layout, content, TextAlign.Center, true, new Color(0, 0, 0, 90), bold: true, new Vector2(0f, 1f));
            DrawLayout(layout, content, TextAlign.Center, true, textColor, bold: true, Vector2.Zero);
        }

        if (b.Hint.Length > 0)
        {
            float hs = Math.Clamp(b.FontSize * 0.55f, 10f, 14f);
            var hint = Layout(b, 1, b.Hint, hs, 0f, 0, bold: true);
            float pw = hint.Width + 10f;
            float ph = hs + 6f;
            var pill = new UIRect(face.X + face.Width - pw - 4f, face.Y + 4f, pw, ph);
            if (pill.X < face.X + 2f)
            {
                pill = pill with { X = face.X + 2f };
            }

            RoundedBox(pill, ph / 2f, new Color(0, 0, 0, 120));
            DrawLayout(hint, pill, TextAlign.Center, true, new Color(255, 255, 255, 225), bold: true, Vector2.Zero);
        }
    }

    private void DrawToggle(Toggle t, UIRect r)
    {
        float box = MathF.Min(r.Height * 0.8f, 28f);
        var b = new UIRect(r.X + 2f, r.Center.Y - (box / 2f), box, box);
        SoftShadow(b, 5f, 2f, 70);
        RoundedBox(b, 5f, C(t.IsOn ? t.OnColor : t.BoxColor));
        UseShapes();
        if (t.Hovered)
        {
            Raylib.DrawRectangleRoundedLinesEx(R(b), Roundness(b, 5f), 8, 2f, C(t.HoverColor));
        }

        if (t.IsOn)
        {
            var p0 = new Vector2(b.X + (box * 0.22f), b.Y + (box * 0.52f));
            var p1 = new Vector2(b.X + (box * 0.42f), b.Y + (box * 0.72f));
            var p2 = new Vector2(b.X + (box * 0.78f), b.Y + (box * 0.3f));
            float th = MathF.Max(2f, box * 0.12f);
            Raylib.DrawLineEx(p0, p1, th, C(t.MarkColor));
            Raylib.DrawLineEx(p1, p2, th, C(t.MarkColor));
        }

        if (t.Text.Length > 0)
        {
            var tr = new UIRect(b.X + box + 10f, r.Y, r.Width - box - 12f, r.Height);
            var layout = Layout(t, 0, t.Text, t.FontSize, tr.Width, 0, bold: false);
            DrawLayout(layout, tr, TextAlign.Left, true, new Color(0, 0, 0, 110), bold: false, new Vector2(1f, 1f));
            DrawLayout(layout, tr, TextAlign.Left, true, C(t.TextColor), bold: false, Vector2.Zero);
        }
    }

    private void DrawField(InputField f, UIRect r, double now)
    {
        float radius = MathF.Min(8f, r.Height * 0.3f);
        SoftShadow(r, radius, 2f, 60);
        RoundedBox(r, radius, C(f.BackColor));
        UseShapes();
        var border = C(f.IsFocused ? f.FocusColor : f.Hovered ? f.HoverBorderColor : f.BorderColor);
        Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), 8, f.IsFocused ? 2f : 1.2f, border);

        var inner = new UIRect(r.X + 10f, r.Y, r.Width - 20f, r.Height);
        bool empty = f.Text.Length == 0;
        string shown = empty ? f.Placeholder : f.Text;
        TextLayout? layout = null;
        float caretX = 0f;
        if (shown.Length > 0)
        {
            layout = Layout(f, empty ? 1 : 0, shown, f.FontSize, 0f, 0, bold: false);
            fonts.Get(f.FontSize * PixelScale, out int fi);
            var cps = layout.Codepoints;
            int caretAt = empty ? 0 : CodepointsIn(f.Text, f.Caret);

            // The caret stays in view: a long entry shows its end while typing at the end, and
            // scrolls back as the caret moves left of what is shown.
            for (int i = 0; i < caretAt && i < cps.Length; i++)
            {
                caretX += fonts.Advance(fi, cps[i], f.FontSize);
            }

            int skip = 0;
            while (skip < caretAt && caretX > inner.Width)
            {
                caretX -= fonts.Advance(fi, cps[skip], f.FontSize);
                skip++;
            }

            // The placeholder is drawn whole, as it always was; an entry is cut at the field's edge.
            int count = empty ? cps.Length : 0;
            for (float w = 0f; skip + count < cps.Length; count++)
            {
                w += fonts.Advance(fi, cps[skip + count], f.FontSize);
                if (w > inner.Width + 0.5f)
                {
                    break;
                }
            }

            DrawRun(layout, skip, count, new Vector2(inner.X, inner.Center.Y - (f.FontSize * 0.6f)), f.FontSize, C(empty ? f.PlaceholderColor : f.TextColor), bold: false);
        }

        if (f.IsFocused && (now % 1.0) < 0.55)
        {
            float x = inner.X + caretX + 1f;
            float ch = f.FontSize * 1.1f;
            UseShapes();
            Raylib.DrawRectangleRec(new Rectangle(x, r.Center.Y - (ch / 2f), 2f, ch), C(f.FocusColor));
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

    private TextLayout Layout(UIElement el, int slot, string text, float size, float maxWidth, int stamp, bool bold)
    {
        var key = (el, slot);
        layoutUse[key] = frame;
        if (layouts.TryGetValue(key, out var layout)
            && layout.FontSize == size
            && layout.MaxWidth == maxWidth
            && layout.Stamp == stamp
            && (ReferenceEquals(layout.Source, text) || string.Equals(layout.Source, text, StringComparison.Ordinal)))
        {
            return layout;
        }

        layout ??= new TextLayout();
        Rebuild(layout, text, size, maxWidth, stamp, bold ? boldFonts : fonts);
        layouts[key] = layout;
        return layout;
    }

    // Kept apart from Layout: the closure's captures would otherwise be allocated on every call.
    private static void Rebuild(TextLayout layout, string text, float size, float maxWidth, int stamp, FontSet set)
    {
        // Measured in canvas units, with the glyphs of the canvas's own size, whatever the window's
        // scale: text measured at one scale and drawn at another would break lines differently.
        set.Get(size, out int index);
        layout.Build(text, size, maxWidth, cp => set.Advance(index, cp, size), stamp);
    }

    private void DrawLayout(TextLayout layout, UIRect r, TextAlign align, bool middle, Color color, bool bold, Vector2 offset, float scale = 1f)
    {
        float size = layout.FontSize * scale;
        float lineH = size * 1.2f;
        float total = lineH * layout.Lines.Count;
        float y = middle ? r.Y + ((r.Height - total) / 2f) : r.Y;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, count, lineWidth) = lines[i];
            float width = lineWidth * scale;
            float x = align switch
            {
                TextAlign.Center => r.X + ((r.Width - width) / 2f),
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X,
            };
            DrawCodepoints(layout.Codepoints, start, count, new Vector2(MathF.Round(x + offset.X), MathF.Round(y + offset.Y + (size * 0.05f))), size, color, bold);
            y += lineH;
        }
    }

    private void DrawRun(TextLayout layout, int skip, int most, Vector2 pos, float size, Color color, bool bold)
    {
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var (start, count, _) = layout.Lines[0];
        int s = Math.Min(start + skip, start + count);
        DrawCodepoints(layout.Codepoints, s, Math.Min(start + count - s, most), pos, size, color, bold);
    }

    private void DrawCodepoints(int[] cps, int start, int count, Vector2 pos, float size, Color color, bool bold)
    {
        if (count <= 0)
        {
            return;
        }

        var font = (bold ? boldFonts : fonts).Get(size * PixelScale, out _);
        Use(font.Texture.Id);
        fixed (int* p = cps)
        {
            Raylib.DrawTextCodepoints(font, p + start, count, pos, size, 0f, color);
        }
    }

    /// <summary>Draws lines of developer text in a dark box at the canvas's top left (the frame-time display).</summary>
    public void DrawOverlay(IReadOnlyList<string> lines)
    {
        const float size = 12f;
        const float lineH = size * 1.35f;
        while (overlay.Count < lines.Count)
        {
            overlay.Add(new TextLayout());
        }

        float width = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var layout = overlay[i];
            if (!ReferenceEquals(layout.Source, lines[i]) || layout.FontSize != size)
            {
                Rebuild(layout, lines[i], size, 0f, 0, fonts);
            }

            width = MathF.Max(width, layout.Width);
        }

        UseShapes();
        Raylib.DrawRectangleRec(new Rectangle(4, 4, width + 12f, (lineH * lines.Count) + 8f), new Color(0, 0, 0, 200));
        for (int i = 0; i < lines.Count; i++)
        {
            var layout = overlay[i];
            var (start, count, _) = layout.Lines[0];
            DrawCodepoints(layout.Codepoints, start, count, new Vector2(10f, 8f + (i * lineH)), size, new Color(190, 255, 190, 255), bold: false);
        }
    }

    private void UseShapes() => Use(Raylib.GetShapesTexture().Id);

    private void Use(uint texture)
    {
        if (texture != batchTexture)
        {
            batchTexture = texture;
            DrawCalls++;
        }
    }

    private void SweepLayouts()
    {
        stale.Clear();
        foreach (var (key, used) in layoutUse)
        {
            if (frame - used > 240 || key.Item1.IsDestroyed)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            layoutUse.Remove(key);
            layouts.Remove(key);
        }

        stale.Clear();
    }
}
