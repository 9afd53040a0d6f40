using System.Numerics;
using Dervanok.Platform.UI;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Laid-out text, cached per element and slot (a button's caption and its hint) and rebuilt only
/// when its text, size, width or stamp changes; layouts not used for 240 frames, or of destroyed
/// elements, are dropped. Text is laid out in canvas units, measured with the glyphs of the
/// canvas's own size, and drawn from a font of the window's scale (<see cref="PixelScale"/>), so a
/// window of any size breaks lines where the canvas does. Window thread only.
/// </summary>
internal sealed unsafe class UiTextCache
{
    private readonly FontSet fonts;
    private readonly FontSet boldFonts;
    private readonly UiPrimitives shapes;
    private readonly Dictionary<(UIElement, int), TextLayout> layouts = [];
    private readonly Dictionary<(UIElement, int), long> layoutUse = [];
    private readonly TextRunAtlas runs = new();
    private readonly Func<float, bool, ReadOnlySpan<int>, Raylib_cs.Font> fontFor;
    private long frame;

    public UiTextCache(FontSet fonts, FontSet boldFonts, UiPrimitives shapes)
    {
        this.fonts = fonts;
        this.boldFonts = boldFonts;
        this.shapes = shapes;
        fontFor = (pixelSize, bold, needed) => (bold ? boldFonts : fonts).Get(pixelSize, needed, out _);
    }

    /// <summary>Window pixels per canvas pixel: the size the glyphs are drawn from.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Where the canvas's corner is in the window, in window pixels (the 2D transform's offset).</summary>
    public Vector2 Origin { get; set; }

    /// <summary>The runs of text drawn whole from pictures, and the glyphs drawn one by one.</summary>
    public TextRunAtlas Runs => runs;

    public int Count => layouts.Count;

    public void BeginFrame()
    {
        frame++;
        runs.BeginFrame();
    }

    /// <summary>Draws the runs that earned a picture last frame into the text atlas; before the frame's first draw.</summary>
    public void RenderQueuedRuns() => runs.RenderQueued(fontFor);

    /// <summary>Ends a frame; every 256th drops the layouts no longer drawn.</summary>
    public void EndFrame()
    {
        if ((frame & 255) == 0)
        {
            Sweep();
        }
    }

    public void Clear()
    {
        layouts.Clear();
        layoutUse.Clear();
        runs.Dispose();
    }

    public TextLayout Layout(UIElement el, int slot, string text, float size, float maxWidth, int stamp, bool bold)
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

    /// <summary>Lays out a text of no element (the frame-time display), plain weight.</summary>
    public void LayOut(TextLayout layout, string text, float size) => Rebuild(layout, text, size, 0f, 0, fonts);

    // Kept apart from Layout: the closure's captures would otherwise be allocated on every call.
    private static void Rebuild(TextLayout layout, string text, float size, float maxWidth, int stamp, FontSet set)
    {
        // Measured in canvas units, with the glyphs of the canvas's own size, whatever the window's
        // scale: text measured at one scale and drawn at another would break lines differently.
        int index = FontSet.IndexOf(size);
        layout.Build(text, size, maxWidth, cp => set.Advance(index, cp, size), stamp);
    }

    /// <summary>Draws a layout in a box, aligned and (when <paramref name="middle"/>) centred vertically, <paramref name="scale"/> times its size.</summary>
    public void Draw(TextLayout layout, UIRect r, TextAlign align, bool middle, Color color, bool bold, Vector2 offset, float scale = 1f)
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
            DrawCodepoints(layout, start, count, new Vector2(MathF.Round(x + offset.X), MathF.Round(y + offset.Y + (size * 0.05f))), size, color, bold);
            y += lineH;
        }
    }

    /// <summary>Draws at most <paramref name="most"/> codepoints of a layout's first line from its <paramref name="skip"/>th on.</summary>
    public void DrawRun(TextLayout layout, int skip, int most, Vector2 pos, float size, Color color, bool bold)
    {
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var (start, count, _) = layout.Lines[0];
        int s = Math.Min(start + skip, start + count);
        DrawCodepoints(layout, s, Math.Min(start + count - s, most), pos, size, color, bold);
    }

    /// <summary>Draws <paramref name="count"/> codepoints of a layout from its <paramref name="start"/>th, at <paramref name="size"/>.</summary>
    public void DrawCodepoints(TextLayout layout, int start, int count, Vector2 pos, float size, Color color, bool bold)
    {
        if (count <= 0)
        {
            return;
        }

        var cps = layout.Codepoints;
        float zoom = PixelScale;
        float pixelSize = size * zoom;

        // A run drawn the same way as in the last frames comes whole from its picture. Its font is
        // not touched then: a size all of whose text is drawn so goes after a few idle seconds
        // (FontSet.Sweep), and is made again when a text of that size changes.
        float penX = Origin.X + (pos.X * zoom);
        float penY = Origin.Y + (pos.Y * zoom);
        var key = new TextRunCache.RunKey(layout, layout.Version, start, count, pixelSize, bold, penX - MathF.Floor(penX), penY - MathF.Floor(penY));
        if (runs.TryFind(key, out var place))
        {
            shapes.Use(runs.TextureId);
            runs.Draw(place, penX, penY, Origin.X, Origin.Y, zoom, color);
            return;
        }

        var font = (bold ? boldFonts : fonts).Get(pixelSize, cps.AsSpan(start, count), out _);
        shapes.Use(font.Texture.Id);

        // Glyphs of the window's size, placed by the canvas size's advances that the lines were
        // broken and aligned with: a larger size's own advances are not exactly in proportion
        // (hinting), and a line drawn with them ran a few per cent wider in full screen, up to
        // the edge of its panel.
        float perUnit = layout.FontSize > 0f ? size / layout.FontSize : 1f;
        float x = pos.X;
        int glyphs = 0;
        for (int i = start; i < start + count; i++)
        {
            int cp = cps[i];
            if (cp != ' ' && cp != '\n')
            {
                Raylib.DrawTextCodepoint(font, cp, new Vector2(x, pos.Y), size, color);
                glyphs++;
            }

            x += layout.Advances[i] * perUnit;
        }

        runs.GlyphsDrawn += glyphs;
        runs.Offer(key, font);
    }

    private void Sweep()
    {
        // A dictionary may lose entries while it is read through: nothing to allocate.
        foreach (var (key, used) in layoutUse)
        {
            if (frame - used > 240 || key.Item1.IsDestroyed)
            {
                layoutUse.Remove(key);
                layouts.Remove(key);
            }
        }
    }
}
