using System.Globalization;
using Dervanok.Platform;

namespace Dervanok.Content;

/// <summary>
/// The level pictures "Levelpics/N" that the level selector shows. Each is painted in code from the
/// level's number: a small landscape seen through a faint scope, with the number on a badge. All
/// level pictures are registered here, so swapping them for rendered previews is one change.
/// </summary>
public static class LevelPictures
{
    public const string Prefix = "Levelpics/";
    public const int Width = 320;
    public const int Height = 180;

    private static readonly (uint Top, uint Horizon, uint Far, uint Near, uint Ground, uint Sun)[] Palettes =
    [
        (0x3d7cc9, 0xbfd9ee, 0x7f9bb5, 0x4f6b3a, 0x3b5229, 0xfff2c4), // clear day
        (0x5a4b8c, 0xf4a86a, 0x8a6f8f, 0x5a4a3a, 0x3f3428, 0xffd27a), // dawn
        (0x6f7c88, 0xc8ced3, 0x8d979f, 0x55604f, 0x414a3c, 0xeef0f0), // overcast
        (0x2f6fb0, 0xf0dba8, 0xc9a46e, 0xa57c47, 0x8a6538, 0xfff7d6), // desert
        (0x1c2444, 0xd0705a, 0x5b4a66, 0x2f3140, 0x23242f, 0xffb070), // dusk
        (0x2d5d8c, 0xdfe9f2, 0xa9bccb, 0xe8eef3, 0xc9d3da, 0xffffff), // snow
    ];

    public static string PathOf(int level) => Prefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Registers one picture per level, 1 to <paramref name="count"/>: the level's rendered view
    /// (levelpics/N.png, made with the desktop's --render-previews from the "LevelN/preview" scene)
    /// where the game carries one, else a painted one. Each is made on first use.
    /// </summary>
    public static void Register(World world, int count)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (int n = 1; n <= count; n++)
        {
            int level = n;
            world.Pictures.RegisterShared(PathOf(level), () => Rendered(level) ?? Paint(level));
        }
    }

    /// <summary>The level's rendered picture carried in the game, or null (logged when it is damaged).</summary>
    public static Picture? Rendered(int level)
    {
        var name = "levelpics/" + level.ToString(CultureInfo.InvariantCulture) + ".png";
        using var stream = typeof(LevelPictures).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        var picture = Picture.Decode(bytes.ToArray(), PathOf(level), out var error);
        if (picture is null)
        {
            Log.Error($"level picture '{name}' does not decode ({error}); a painted one is shown");
        }

        return picture;
    }

    /// <summary>Paints the picture of one level; the same number always gives the same picture.</summary>
    public static Picture Paint(int level)
    {
        var p = new Picture(Width, Height, name: PathOf(level));
        var rng = new Random(level * 7919);
        var pal = Palettes[(Math.Max(level, 1) - 1) % Palettes.Length];
        PaintLandscape(p, rng, pal);
        PaintScope(p);
        PaintBadge(p, level);
        Vignette(p);
        return p;
    }

    /// <summary>A wide landscape without scope or number, for menu backgrounds.</summary>
    public static Picture PaintBackdrop(int width, int height, int seed, int palette)
    {
        var p = new Picture(width, height, name: "backdrop");
        PaintLandscape(p, new Random(seed), Palettes[palette % Palettes.Length]);
        Vignette(p);
        return p;
    }

    private static void PaintLandscape(Picture p, Random rng, (uint Top, uint Horizon, uint Far, uint Near, uint Ground, uint Sun) pal)
    {
        int w = p.Width;
        int h = p.Height;
        var top = Rgba.FromHex(pal.Top);
        var horizon = Rgba.FromHex(pal.Horizon);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(p.Rgba.AsSpan());
        for (int y = 0; y < h; y++)
        {
            // A row is one colour: written as whole pixels (the bytes R, G, B, A in order).
            var row = Rgba.Lerp(top, horizon, MathF.Pow(y / (h * 0.62f), 1.3f));
            pixels.Slice(y * w, w).Fill(row.R | ((uint)row.G << 8) | ((uint)row.B << 16) | ((uint)row.A << 24));
        }

        float sunX = w * (0.15f + ((float)rng.NextDouble() * 0.7f));
        float sunY = h * (0.18f + ((float)rng.NextDouble() * 0.2f));
        var sun = Rgba.FromHex(pal.Sun);
        p.FillCircle(sunX, sunY, h * 0.16f, sun.WithAlpha(50));
        p.FillCircle(sunX, sunY, h * 0.075f, sun);

        Ridge(p, rng, h * 0.52f, h * 0.16f, 0.018f, Rgba.FromHex(pal.Far), Rgba.Lerp(Rgba.FromHex(pal.Far), horizon, 0.35f));
        var near = Rgba.FromHex(pal.Near);
        var ground = Rgba.FromHex(pal.Ground);
        var nearLine = Ridge(p, rng, h * 0.7f, h * 0.08f, 0.03f, near, ground);

        // A few buildings and trees on the near ridge: the places soldiers hold.
        int buildings = 2 + rng.Next(3);
        for (int i = 0; i < buildings; i++)
        {
            int bw = (w / 18) + rng.Next(w / 14);
            int bh = (h / 10) + rng.Next(h / 8);
            int bx = rng.Next(w - bw);
            int by = (int)nearLine[Math.Clamp(bx + (bw / 2), 0, w - 1)] - bh + 2;
            var wall = Rgba.Lerp(Rgba.FromHex(0x8a8072), ground, 0.3f);
            p.FillRect(bx, by, bw, bh, wall);
            p.FillRect(bx - 2, by - 3, bw + 4, 4, wall.Scale(0.7f));
            for (int wy = by + 4; wy < by + bh - 4; wy += 7)
            {
                for (int wx = bx + 3; wx < bx + bw - 4; wx += 7)
                {
                    p.FillRect(wx, wy, 3, 4, Rgba.FromHex(0x26292e));
                }
            }
        }

        int trees = 5 + rng.Next(8);
        for (int i = 0; i < trees; i++)
        {
            int tx = rng.Next(w);
            float ty = nearLine[tx] + 3;
            int th = (h / 14) + rng.Next(h / 12);
            var leaf = near.Scale(0.6f);
            for (int k = 0; k < th; k++)
            {
                int half = 1 + (k * (th / 3) / Math.Max(th, 1));
                p.FillRect(tx - half, (int)ty - th + k, (half * 2) + 1, 1, leaf);
            }
        }
    }

    // Fills a hill line from a wavy ridge down to the bottom, lighter at the crest; returns the crest height per column.
    private static float[] Ridge(Picture p, Random rng, float baseY, float amplitude, float frequency, Rgba crest, Rgba foot)
    {
        int w = p.Width;
        int h = p.Height;
        var line = new float[w];
        float f1 = frequency * (0.7f + (float)rng.NextDouble());
        float f2 = f1 * 2.7f;
        float ph1 = (float)rng.NextDouble() * 10f;
        float ph2 = (float)rng.NextDouble() * 10f;
        float scaleX = 320f / w;
        for (int x = 0; x < w; x++)
        {
            float xs = x * scaleX;
            line[x] = baseY - (amplitude * ((0.65f * MathF.Sin((xs * f1) + ph1)) + (0.35f * MathF.Sin((xs * f2) + ph2))));
            for (int y = Math.Max((int)line[x], 0); y < h; y++)
            {
                float t = Math.Clamp((y - line[x]) / (h - line[x] + 1f), 0f, 1f);
                p.SetPixel(x, y, Rgba.Lerp(crest, foot, t));
            }
        }

        return line;
    }

    private static void PaintScope(Picture p)
    {
        float cx = p.Width / 2f;
        float cy = p.Height / 2f;
        var line = new Rgba(10, 12, 14, 90);
        p.Ring(cx, cy, p.Height * 0.34f, 1.5f, line);
        p.FillRect((int)cx - (p.Height / 3), (int)cy, (p.Height / 3) - 6, 1, line);
        p.FillRect((int)cx + 7, (int)cy, (p.Height / 3) - 6, 1, line);
        p.FillRect((int)cx, (int)cy - (p.Height / 3), 1, (p.Height / 3) - 6, line);
        p.FillRect((int)cx, (int)cy + 7, 1, (p.Height / 3) - 6, line);
        p.FillCircle(cx + 0.5f, cy + 0.5f, 1.5f, new Rgba(200, 30, 30, 200));
    }

    private static void PaintBadge(Picture p, int level)
    {
        int scale = 4;
        int tw = Picture.NumberWidth(level, scale);
        int th = 7 * scale;
        int pad = 8;
        int bw = tw + (pad * 2);
        int bh = th + (pad * 2);
        int bx = p.Width - bw - 10;
        int by = p.Height - bh - 10;
        p.FillRect(bx, by, bw, bh, new Rgba(14, 18, 24, 190));
        p.FillRect(bx, by + bh - 3, bw, 3, Rgba.FromHex(0xe2a93b));
        p.DrawNumber(level, bx + pad + 1, by + pad + 1, scale, new Rgba(0, 0, 0, 140));
        p.DrawNumber(level, bx + pad, by + pad, scale, Rgba.FromHex(0xf4f1e8));
    }

    private static void Vignette(Picture p)
    {
        float cx = p.Width / 2f;
        float cy = p.Height / 2f;
        float max = MathF.Sqrt((cx * cx) + (cy * cy));

        // Inside a circle a little smaller than where the darkening starts (0.6 of the way to a
        // corner) nothing changes: each row skips its middle.
        float clear = 0.6f * max * 0.999f;
        for (int y = 0; y < p.Height; y++)
        {
            float dy = y - cy;
            float reach = (clear * clear) - (dy * dy);
            int skipFrom = int.MaxValue, skipTo = int.MinValue;
            if (reach > 0f)
            {
                float half = MathF.Sqrt(reach);
                skipFrom = (int)MathF.Ceiling(cx - half) + 1;
                skipTo = (int)MathF.Floor(cx + half) - 1;
            }

            for (int x = 0; x < p.Width; x++)
            {
                if (x == skipFrom && skipTo >= skipFrom)
                {
                    x = skipTo;
                    continue;
                }

                float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / max;
                float dark = Math.Clamp((d - 0.6f) / 0.4f, 0f, 1f) * 0.45f;
                if (dark > 0f)
                {
                    var c = p.GetPixel(x, y);
                    p.SetPixel(x, y, c.Scale(1f - dark));
                }
            }
        }
    }
}
