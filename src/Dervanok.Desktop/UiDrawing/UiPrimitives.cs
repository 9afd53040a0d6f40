using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// The shapes the UI is drawn from, in canvas coordinates: rounded boxes and their outlines, soft
/// shadows, pictures. Counts the draw calls as the batching makes them (one more each time the
/// texture changes). Window thread only.
/// </summary>
internal sealed unsafe class UiPrimitives
{
    private readonly TextureCache textures;
    private uint batchTexture = uint.MaxValue;

    public UiPrimitives(TextureCache textures) => this.textures = textures;

    /// <summary>Draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        batchTexture = uint.MaxValue;
    }

    public static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Rectangle R(UIRect r) => new(r.X, r.Y, r.Width, r.Height);

    public static Color Mix(Rgba a, Rgba b, float t) => C(Rgba.Lerp(a, b, t));

    public static float Roundness(UIRect r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0f ? 0f : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    public void UseShapes() => Use(Raylib.GetShapesTexture().Id);

    /// <summary>Notes the texture the next draw uses; a change is one more draw call.</summary>
    public void Use(uint texture)
    {
        if (texture != batchTexture)
        {
            batchTexture = texture;
            DrawCalls++;
        }
    }

    public void RoundedBox(UIRect r, float radius, Color c)
    {
        UseShapes();
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(R(r), c);
            return;
        }

        Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), 8, c);
    }

    /// <summary>The outline of a rounded box (square corners for a radius of half a pixel or less).</summary>
    public void Outline(UIRect r, float radius, float thickness, Color c)
    {
        UseShapes();
        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), 8, thickness, c);
        }
        else
        {
            Raylib.DrawRectangleLinesEx(R(r), thickness, c);
        }
    }

    /// <summary>The outline of a rounded box, rounded whatever its radius.</summary>
    public void RoundedOutline(UIRect r, float radius, float thickness, Color c)
    {
        UseShapes();
        Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), 8, thickness, c);
    }

    public void Fill(Rectangle r, Color c)
    {
        UseShapes();
        Raylib.DrawRectangleRec(r, c);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color c)
    {
        UseShapes();
        Raylib.DrawLineEx(from, to, thickness, c);
    }

    /// <summary>
    /// A soft drop shadow: a few widening, fading layers below the box. Only the band of each layer
    /// that shows around the box is filled: the part under the box is hidden by it, and filling it
    /// costs a software renderer a whole box of blended pixels per layer.
    /// </summary>
    public void SoftShadow(UIRect r, float radius, float offset, byte alpha)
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
    public void RoundedBand(UIRect r, float radius, float width, Color c)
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

    /// <summary>A picture stretched over the box, or fitted inside it.</summary>
    public void Picture(Picture pic, UIRect r, bool preserveAspect, Color tint, double now)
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
}
