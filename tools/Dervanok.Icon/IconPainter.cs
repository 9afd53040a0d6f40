namespace Dervanok.Icon;

/// <summary>
/// Paints the game's icon: a dusk sky over a dark ridge, seen through a rifle scope (ring,
/// cross-hair, a red aim point), on a rounded square. Every pixel is the mean of 4×4 samples so the
/// edges are smooth at 256 pixels and still read at 16.
/// </summary>
public static class IconPainter
{
    private const int Samples = 4;

    /// <summary>RGBA bytes, <paramref name="size"/> × <paramref name="size"/>, rows top to bottom.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // The shape in unit coordinates: (0,0) top left, (1,1) bottom right.
                        float u = (px + (sx + 0.5f) / Samples) / size;
                        float v = (py + (sy + 0.5f) / Samples) / size;
                        var c = Sample(u, v);
                        // Premultiplied, so a transparent sample adds no colour.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                }

                rgba[i + 3] = ToByte(a / (Samples * Samples));
            }
        }

        return rgba;
    }

    private static (float R, float G, float B, float A) Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.04f, 0.2f))
        {
            return (0, 0, 0, 0);
        }

        float dx = u - 0.5f, dy = v - 0.5f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        const float lens = 0.34f, ring = 0.055f;

        // Outside the scope: the dark olive of the menus.
        if (d > lens + ring)
        {
            float shade = 0.16f + 0.06f * (1 - v);
            return (shade * 0.9f, shade * 1.05f, shade * 0.62f, 1);
        }

        if (d > lens)
        {
            // The scope's ring, with a light rim on its inner edge.
            float rim = d < lens + 0.008f ? 0.38f : 0.05f;
            return (rim, rim, rim * 0.95f, 1);
        }

        // Inside the lens: sky fading from dusk orange at the horizon to deep blue, a ridge below.
        float ridge = 0.62f - 0.07f * MathF.Sin(u * 9.5f + 0.7f) - 0.04f * MathF.Sin(u * 23f);
        (float R, float G, float B) c;
        if (v > ridge)
        {
            float t = Math.Clamp((v - ridge) * 3, 0, 1);
            c = (0.10f - 0.04f * t, 0.14f - 0.05f * t, 0.08f - 0.03f * t);
        }
        else
        {
            float t = Math.Clamp((ridge - v) / 0.45f, 0, 1);
            c = (Mix(0.96f, 0.16f, t), Mix(0.58f, 0.26f, t), Mix(0.28f, 0.52f, t));
        }

        // Cross-hair: thin lines, thicker posts towards the ring, a gap at the centre.
        float ax = MathF.Abs(dx), ay = MathF.Abs(dy);
        bool post = (ay < 0.012f && ax > 0.16f) || (ax < 0.012f && ay > 0.16f);
        bool line = (ay < 0.0045f && ax > 0.035f) || (ax < 0.0045f && ay > 0.035f);
        if (post || line)
        {
            c = (0.02f, 0.02f, 0.02f);
        }

        if (d < 0.022f)
        {
            c = (0.92f, 0.12f, 0.10f);
        }

        // A little darkening towards the ring, as a lens does.
        float vignette = 1 - 0.45f * MathF.Pow(d / lens, 4);
        return (c.R * vignette, c.G * vignette, c.B * vignette, 1);
    }

    private static bool InRoundedSquare(float u, float v, float margin, float radius)
    {
        float lo = margin + radius, hi = 1 - margin - radius;
        float cx = Math.Clamp(u, lo, hi), cy = Math.Clamp(v, lo, hi);
        float ex = u - cx, ey = v - cy;
        return u >= margin && u <= 1 - margin && v >= margin && v <= 1 - margin && ex * ex + ey * ey <= radius * radius;
    }

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
