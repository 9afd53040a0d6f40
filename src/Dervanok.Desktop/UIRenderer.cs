using Dervanok.Platform;
using Dervanok.Platform.UI;
using Raylib_cs;
using PImage = Dervanok.Platform.UI.Image;

namespace Dervanok.Desktop;

/// <summary>
/// Draws the world's UI over the 3D view in hierarchy order, in logical canvas coordinates, each
/// element by the drawer of its kind (<see cref="PanelDrawer"/>, <see cref="LabelDrawer"/>,
/// <see cref="ImageDrawer"/>, <see cref="ButtonDrawer"/>, <see cref="ToggleDrawer"/>,
/// <see cref="FieldDrawer"/>, <see cref="ScrollBarDrawer"/>; the gamepad's focus by
/// <see cref="FocusRingDrawer"/>) from the shapes of
/// <see cref="UiPrimitives"/> and the text of <see cref="UiTextCache"/>; clips scroll views' content.
/// Window thread only.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private readonly UiPrimitives shapes;
    private readonly UiTextCache text;
    private readonly List<TextLayout> overlay = [];
    private Letterbox canvasBox = new(0f, 0f, 1f, ScreenInfo.LogicalWidth, ScreenInfo.LogicalHeight);

    public UIRenderer(FontSet fonts, FontSet boldFonts, TextureCache textures)
    {
        shapes = new UiPrimitives(textures);
        text = new UiTextCache(fonts, boldFonts, shapes);
    }

    /// <summary>
    /// Window pixels per canvas pixel, so text is drawn from a font size that stays sharp. Text is
    /// laid out in canvas units whatever this is: a window of any size breaks lines where the
    /// canvas does.
    /// </summary>
    public float PixelScale
    {
        get => text.PixelScale;
        set
        {
            text.PixelScale = value;
            shapes.PixelScale = value;
        }
    }

    /// <summary>
    /// Draw calls of the last UI drawn, as the batching draws them: one more each time the texture
    /// changes (shapes, a font, a picture). Not counted when a batch fills up, which the UI never does.
    /// </summary>
    public int DrawCalls => shapes.DrawCalls;

    /// <summary>Where the canvas sits in the window; scroll views clip their content in window pixels through it.</summary>
    public Letterbox CanvasBox
    {
        get => canvasBox;
        set
        {
            canvasBox = value;
            text.Origin = new System.Numerics.Vector2(value.OffsetX, value.OffsetY);
        }
    }

    /// <summary>Runs of text drawn whole from their pictures since the start, and glyphs drawn one by one.</summary>
    public (long Runs, long Glyphs) TextDrawn => (text.Runs.RunsDrawn, text.Runs.GlyphsDrawn);

    /// <summary>Draws the text runs that earned a picture into the text atlas; call before the frame's first draw.</summary>
    public void RenderQueuedText() => text.RenderQueuedRuns();

    /// <summary>Cached text layouts; benchmarks check it stays flat.</summary>
    public int CachedLayouts => text.Count;

    /// <summary>Draws the UI. The current transform maps logical canvas pixels to the target.</summary>
    public void Draw(World world, int canvasWidth, int canvasHeight, double now)
    {
        text.BeginFrame();
        shapes.BeginFrame();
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
                    PanelDrawer.Draw(shapes, p, r, canvasWidth, canvasHeight);
                    break;
                case Label l:
                    LabelDrawer.Draw(text, l, r);
                    break;
                case PImage img:
                    ImageDrawer.Draw(shapes, img, r, now);
                    break;
                case Button b:
                    ButtonDrawer.Draw(shapes, text, b, r, now);
                    break;
                case Toggle t:
                    ToggleDrawer.Draw(shapes, text, t, r);
                    break;
                case InputField f:
                    FieldDrawer.Draw(shapes, text, f, r, now);
                    break;
                case ScrollView sv:
                    ScrollBarDrawer.Draw(shapes, sv, r);
                    break;
            }

            if (el.Selected)
            {
                FocusRingDrawer.Draw(shapes, r);
            }
        }

        if (clipped is not null)
        {
            SetClip(null);
        }

        text.EndFrame();
    }

    public void Dispose() => text.Clear();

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

    /// <summary>Clips what follows to a scroll view's area, or back to the whole canvas.</summary>
    private void SetClip(UIRect? clip)
    {
        var (x, y, w, h) = ScissorFor(clip ?? new UIRect(0f, 0f, CanvasBox.CanvasWidth, CanvasBox.CanvasHeight), CanvasBox);
        Raylib.BeginScissorMode(x, y, w, h);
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
                text.LayOut(layout, lines[i], size);
            }

            width = MathF.Max(width, layout.Width);
        }

        var box = OverlayBox(width + 12f, (lineH * lines.Count) + 8f);
        shapes.Fill(new Rectangle(box.X, box.Y, box.Width, box.Height), new Color(0, 0, 0, 200));
        for (int i = 0; i < lines.Count; i++)
        {
            var layout = overlay[i];
            var (start, count, _) = layout.Lines[0];
            text.DrawCodepoints(layout, start, count, new System.Numerics.Vector2(box.X + 6f, box.Y + 4f + (i * lineH)), size, new Color(190, 255, 190, 255), bold: false);
        }
    }

    /// <summary>
    /// Where the frame-time display (F3) sits on the canvas: the bottom-left corner, which no HUD uses
    /// (the mission tally is top left, the coin balance top right, the scope control bottom right).
    /// </summary>
    public static UIRect OverlayBox(float width, float height) =>
        new(4f, ScreenInfo.LogicalHeight - height - 4f, width, height);
}
