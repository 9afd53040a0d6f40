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

    /// <summary>Window pixels per canvas pixel: how finely round corners are drawn.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>
    /// Segments a quarter circle of <paramref name="radius"/> canvas pixels is drawn with: as few as
    /// keep each straight piece within a third of a window pixel of the arc (4 for the HUD's corners
    /// at 800 × 480, 4 or 5 at 1920 × 1080), at most 8. raylib draws its rounded shapes with 4 or more.
    /// </summary>
    public int CornerSegments(float radius) => Math.Max(4, ArcSteps(radius * PixelScale, 8));

    /// <summary>Straight pieces for a quarter circle of <paramref name="pixels"/> radius, each within a third of a pixel of it; at most <paramref name="most"/>.</summary>
    internal static int ArcSteps(float pixels, int most)
    {
        const float error = 1f / 3f;
        if (!(pixels > error))
        {
            return 1;
        }

        float half = MathF.Acos(1f - (error / pixels));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / (4f * half)), 1, most);
    }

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
        if (c.A == 0)
        {
            // Clear draws nothing (a container panel): no triangles for it.
            return;
        }

        UseShapes();
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(R(r), c);
            return;
        }

        Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), CornerSegments(radius), c);
    }

    /// <summary>The outline of a rounded box (square corners for a radius of half a pixel or less).</summary>
    public void Outline(UIRect r, float radius, float thickness, Color c)
    {
        UseShapes();
        if (radius > 0.5f)
        {
            Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), CornerSegments(radius), thickness, c);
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
        Raylib.DrawRectangleRoundedLinesEx(R(r), Roundness(r, radius), CornerSegments(radius), thickness, c);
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
    /// A soft drop shadow: a band around the box, shifted down by <paramref name="offset"/> less a
    /// pixel and 3 pixels wide, fading from the box's edge to nothing. Only the band that shows
    /// around the box is filled (under the box it would cost a software renderer a whole box of
    /// blended pixels), in one ring of triangles whose corners carry the shade: at the box's edge
    /// as dark as three layers of <paramref name="alpha"/> / 1.5, / 2.5 and / 3.5 over each other.
    /// </summary>
    public void SoftShadow(UIRect r, float radius, float offset, byte alpha)
    {
        const float grow = 3f;
        float half = MathF.Min(r.Width, r.Height) / 2f;
        if (half <= 0f || alpha == 0)
        {
            return;
        }

        float keep = 1f;
        for (int i = 0; i < 3; i++)
        {
            keep *= 1f - (alpha / (i + 1.5f) / 255f);
        }

        byte edge = (byte)MathF.Round((1f - keep) * 255f);
        float innerR = Math.Clamp(radius, 0f, half);
        float outerR = innerR + grow;
        int steps = ArcSteps(outerR * PixelScale, 6);
        var outer = new UIRect(r.X - grow, r.Y + offset - 1f - grow, r.Width + (2f * grow), r.Height + (2f * grow));

        UseShapes();
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u = (rec.X + (rec.Width / 2f)) / tex.Width, v = (rec.Y + (rec.Height / 2f)) / tex.Height;

        // The ring's points, clockwise on screen from the top left corner (angles with y pointing
        // down): on the box's outline and on the shadow's rim, each pair on one ray from a corner.
        int n = 4 * (steps + 1);
        var inner = stackalloc Vector2[n];
        var rim = stackalloc Vector2[n];
        for (int corner = 0, i = 0; corner < 4; corner++)
        {
            float sx = corner is 0 or 3 ? 1f : -1f;
            float sy = corner < 2 ? 1f : -1f;
            var innerC = new Vector2((corner is 0 or 3 ? r.X : r.X + r.Width) + (sx * innerR), (corner < 2 ? r.Y : r.Y + r.Height) + (sy * innerR));
            var outerC = new Vector2((corner is 0 or 3 ? outer.X : outer.X + outer.Width) + (sx * outerR), (corner < 2 ? outer.Y : outer.Y + outer.Height) + (sy * outerR));
            float a0 = MathF.PI * (1f + (corner * 0.5f));
            for (int k = 0; k <= steps; k++, i++)
            {
                float a = a0 + (MathF.PI * 0.5f * k / steps);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                inner[i] = innerC + (dir * innerR);
                rim[i] = outerC + (dir * outerR);
            }
        }

        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            ShadeQuad(inner[i], rim[i], rim[j], inner[j], edge, u, v);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Two triangles from the box's edge (shade) out to the shadow's rim (clear), wound as raylib's
    // shapes are.
    private static void ShadeQuad(Vector2 in0, Vector2 out0, Vector2 out1, Vector2 in1, byte edge, float u, float v)
    {
        Corner(in0, edge, u, v);
        Corner(out0, 0, u, v);
        Corner(out1, 0, u, v);
        Corner(in0, edge, u, v);
        Corner(out1, 0, u, v);
        Corner(in1, edge, u, v);
    }

    private static void Corner(Vector2 p, byte alpha, float u, float v)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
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
