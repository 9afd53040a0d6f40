using System.Globalization;

namespace Dervanok.Platform;

/// <summary>
/// Painting on a picture in code: colours blended over what is there by their alpha, shapes with
/// soft (anti-aliased) edges, numbers in a small 5×7 pixel font. Whatever falls outside the picture
/// is left out. A picture already shown needs <see cref="MarkChanged"/> after painting.
/// </summary>
public sealed partial class Picture
{
    // 5×7 digits, one row a byte, the high five bits used.
    private static readonly byte[][] Digits =
    [
        [0x70, 0x88, 0x98, 0xA8, 0xC8, 0x88, 0x70],
        [0x20, 0x60, 0x20, 0x20, 0x20, 0x20, 0x70],
        [0x70, 0x88, 0x08, 0x10, 0x20, 0x40, 0xF8],
        [0xF8, 0x10, 0x20, 0x10, 0x08, 0x88, 0x70],
        [0x10, 0x30, 0x50, 0x90, 0xF8, 0x10, 0x10],
        [0xF8, 0x80, 0xF0, 0x08, 0x08, 0x88, 0x70],
        [0x30, 0x40, 0x80, 0xF0, 0x88, 0x88, 0x70],
        [0xF8, 0x08, 0x10, 0x20, 0x40, 0x40, 0x40],
        [0x70, 0x88, 0x88, 0x70, 0x88, 0x88, 0x70],
        [0x70, 0x88, 0x88, 0x78, 0x08, 0x10, 0x60],
    ];

    /// <summary>How wide <see cref="DrawNumber"/> draws <paramref name="value"/> at <paramref name="scale"/>.</summary>
    public static int NumberWidth(int value, int scale) => (value.ToString(CultureInfo.InvariantCulture).Length * 6 * scale) - scale;

    /// <summary>Lays <paramref name="c"/> over one pixel by its alpha: opaque replaces, clear leaves it.</summary>
    public void BlendPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0)
        {
            return;
        }

        if (c.A == 255)
        {
            SetPixel(x, y, c);
            return;
        }

        var under = GetPixel(x, y);
        float a = c.A / 255f;
        byte outA = Math.Max(under.A, c.A);
        SetPixel(x, y, Platform.Rgba.Lerp(under, c, a) with { A = outA });
    }

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = Math.Max(y0, 0); y < Math.Min(y0 + h, Height); y++)
        {
            for (int x = Math.Max(x0, 0); x < Math.Min(x0 + w, Width); x++)
            {
                BlendPixel(x, y, c);
            }
        }
    }

    /// <summary>A disc of radius <paramref name="r"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>), its rim one pixel soft.</summary>
    public void FillCircle(float cx, float cy, float r, Rgba c)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    BlendPixel(x, y, c.WithAlpha((byte)(c.A * cover)));
                }
            }
        }
    }

    /// <summary>A circle line of radius <paramref name="r"/>, <paramref name="thickness"/> wide, its edges soft.</summary>
    public void Ring(float cx, float cy, float r, float thickness, Rgba c)
    {
        for (int y = (int)(cy - r - thickness - 1); y <= (int)(cy + r + thickness + 1); y++)
        {
            for (int x = (int)(cx - r - thickness - 1); x <= (int)(cx + r + thickness + 1); x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                float cover = Math.Clamp((thickness / 2f) - MathF.Abs(d - r) + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    BlendPixel(x, y, c.WithAlpha((byte)(c.A * cover)));
                }
            }
        }
    }

    /// <summary>Draws a number in the 5×7 digit font from its top left corner, each font pixel a <paramref name="scale"/>-sized square.</summary>
    public void DrawNumber(int value, int x, int y, int scale, Rgba c)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        foreach (char ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                var rows = Digits[ch - '0'];
                for (int row = 0; row < 7; row++)
                {
                    for (int col = 0; col < 5; col++)
                    {
                        if ((rows[row] & (0x80 >> col)) != 0)
                        {
                            FillRect(x + (col * scale), y + (row * scale), scale, scale, c);
                        }
                    }
                }
            }

            x += 6 * scale;
        }
    }
}
