/*
 * Draws simple shapes and block letters into an in-memory RGBA buffer and turns that buffer into
 * the bytes of a PNG. A caller makes a canvas of a fixed size, draws from back to front, since
 * later shapes cover earlier ones, and finally asks for the PNG. Shapes only work out which pixels
 * they touch; one shared blending step clips and mixes the colour, and text is built from small
 * rectangles. Encoding compresses the rows and wraps them in checksummed chunks, without changing
 * the buffer.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dervanok.Server.Content;

/// <summary>
/// A small RGBA picture drawn in code (filled shapes, gradients, a 5×7 block font) and written as
/// PNG, so the server's house-ad pictures are our own and need no files.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, rows from top to bottom without padding, which
    /// lets ToPng pass a whole row to the compressor. It starts as zeros, so a pixel that nothing
    /// touches stays fully transparent.
    /// </summary>
    private readonly byte[] px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        px = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public readonly record struct Rgb(byte R, byte G, byte B)
    {
        /// <summary>
        /// Reads 0xRRGGBB: 0xFFB300 gives R 255, G 179, B 0.
        /// </summary>
        public static Rgb Hex(uint v) => new((byte)(v >> 16), (byte)(v >> 8), (byte)v);

        /// <summary>
        /// Moves each channel the fraction t of the way to the other colour and cuts off decimals:
        /// 91 towards 205 at 0.5 gives 148. Keep t within 0 to 1, or a channel can leave the byte
        /// range.
        /// </summary>
        public Rgb Mix(Rgb o, float t) => new(
            (byte)(R + ((o.R - R) * t)), (byte)(G + ((o.G - G) * t)), (byte)(B + ((o.B - B) * t)));
    }

    /// <summary>
    /// The one place where drawing changes the buffer. Alpha is the share of the new colour: 200
    /// blended with 100 at 0.25 becomes 175, and 1 replaces the old value.
    /// </summary>
    public void Blend(int x, int y, Rgb c, float alpha = 1f)
    {
        // A negative coordinate cast to uint becomes a huge number, so one comparison per axis
        // rejects both ends. The shapes rely on this to run over the border without their own
        // clipping.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        px[i] = (byte)(px[i] + ((c.R - px[i]) * alpha));
        px[i + 1] = (byte)(px[i + 1] + ((c.G - px[i + 1]) * alpha));
        px[i + 2] = (byte)(px[i + 2] + ((c.B - px[i + 2]) * alpha));
        // The pixel ends up opaque whatever the alpha was, so a faint shape on an untouched pixel
        // comes out as a dark colour mixed with black, not as a see-through one.
        px[i + 3] = 255;
    }

    /// <summary>Top-to-bottom gradient over the whole picture.</summary>
    public void VerticalGradient(Rgb top, Rgb bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row reach the bottom colour exactly: with 270
            // rows, row 269 gets 1.
            var c = top.Mix(bottom, y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, c);
            }
        }
    }

    /// <summary>
    /// The right and bottom ends are exclusive, so y 196 with height 74 fills rows 196 to 269. A
    /// zero or negative size draws nothing.
    /// </summary>
    public void Rect(int x0, int y0, int w, int h, Rgb c, float alpha = 1f)
    {
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                Blend(x, y, c, alpha);
            }
        }
    }

    /// <summary>A filled disc with a soft (one-pixel) edge.</summary>
    public void Disc(float cx, float cy, float r, Rgb c, float alpha = 1f)
    {
        // The box is one pixel wider than the radius on each side, because the soft edge reaches
        // half a pixel beyond it.
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
        {
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                // Measured from the pixel's middle, hence the added 0.5.
                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                // Coverage falls from 1 to 0 across one pixel around the rim. For radius 24, a
                // distance of 23.5 gives 1, 24 gives 0.5 and 24.5 gives 0.
                float cover = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cover > 0f)
                {
                    Blend(x, y, c, cover * alpha);
                }
            }
        }
    }

    /// <summary>A filled ellipse.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Rgb c, float alpha = 1f)
    {
        for (int y = (int)(cy - ry); y <= (int)(cy + ry); y++)
        {
            for (int x = (int)(cx - rx); x <= (int)(cx + rx); x++)
            {
                // Dividing by the radii turns the ellipse into a unit circle, so neither may be
                // zero. With radii 34 and 18, a point 17 across and 9 down gives 0.25 + 0.25,
                // which is inside. The edge is hard, unlike the disc's.
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if ((dx * dx) + (dy * dy) <= 1f)
                {
                    Blend(x, y, c, alpha);
                }
            }
        }
    }

    /// <summary>A filled triangle.</summary>
    public void Triangle((float X, float Y) a, (float X, float Y) b, (float X, float Y) c, Rgb color, float alpha = 1f)
    {
        int minX = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)));
        int maxX = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int minY = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
        int maxY = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        // Cross product whose sign tells on which side of the line from p to q the point lies;
        // zero means on the line.
        static float Edge((float X, float Y) p, (float X, float Y) q, float x, float y) => ((q.X - p.X) * (y - p.Y)) - ((q.Y - p.Y) * (x - p.X));
        // The sign shows which way round the corners run, so callers may give them in either
        // order.
        float area = Edge(a, b, c.X, c.Y);
        for (int y = minY; y <= maxY; y++)
        {
            for (int x = minX; x <= maxX; x++)
            {
                float px0 = x + 0.5f, py0 = y + 0.5f;
                float w0 = Edge(b, c, px0, py0), w1 = Edge(c, a, px0, py0), w2 = Edge(a, b, px0, py0);
                // A pixel is inside when its middle is on the same side of all three edges as the
                // triangle itself. Points on an edge count, so two triangles sharing an edge leave
                // no gap between them.
                bool inside = area > 0 ? w0 >= 0 && w1 >= 0 && w2 >= 0 : w0 <= 0 && w1 <= 0 && w2 <= 0;
                if (inside)
                {
                    Blend(x, y, color, alpha);
                }
            }
        }
    }

    /// <summary>A ridge of hills: the ground below a sum of sines, filled to the bottom.</summary>
    public void Hills(float baseY, float amplitude, float wavelength, float phase, Rgb c)
    {
        for (int x = 0; x < Width; x++)
        {
            // The wavelength is in pixels per radian, so 70 gives a main wave of about 440 pixels.
            float t = (x / wavelength) + phase;
            // The weights 0.6 and 0.4 add up to 1, which keeps the ridge within the amplitude of
            // baseY. The wave is subtracted because y grows downwards, so a positive sum raises
            // the hill.
            float top = baseY - (amplitude * ((0.6f * MathF.Sin(t)) + (0.4f * MathF.Sin((t * 2.3f) + 1.7f))));
            for (int y = Math.Max(0, (int)top); y < Height; y++)
            {
                Blend(x, y, c);
            }
        }
    }

    /// <summary>Upper-case letters, digits and a few signs in a 5×7 block font, each cell <paramref name="scale"/> pixels.</summary>
    public void Text(string text, int x, int y, int scale, Rgb c)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            // A character without a glyph draws nothing but still takes up its cell, so the rest
            // of the text keeps its place.
            if (Glyphs.TryGetValue(ch, out var rows))
            {
                for (int r = 0; r < 7; r++)
                {
                    for (int col = 0; col < 5; col++)
                    {
                        if (rows[r][col] == '#')
                        {
                            Rect(x + (col * scale), y + (r * scale), scale, scale, c);
                        }
                    }
                }
            }

            // Five columns for the letter and one for the gap.
            x += 6 * scale;
        }
    }

    /// <summary>
    /// Leaves out the gap after the last letter: 11 characters at scale 5 take (66 - 1) * 5 = 325
    /// pixels.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length == 0 ? 0 : ((text.Length * 6) - 1) * scale;

    /// <summary>
    /// The chunk order matters: the header must come first and the end mark last.
    /// </summary>
    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero, which selects the standard compression and filter
        // methods and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            // This stream must be disposed before raw is read, because closing it writes the last
            // compressed data and the checksum. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                for (int y = 0; y < Height; y++)
                {
                    // PNG expects a filter byte before every row; it is not part of the pixel
                    // buffer.
                    z.WriteByte(0); // no filter
                    z.Write(px, y * Width * 4, Width * 4);
                }
            }

            WriteChunk(ms, "IDAT", raw.ToArray());
        }

        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The running value goes through both arrays as if they were one. It starts as all ones
        // and is inverted at the end, as PNG requires.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static class Crc32
    {
        /// <summary>
        /// Holds the result of eight shift steps for each byte value, so Update needs one lookup
        /// per byte. Entry 128, for example, shifts down to 1 in seven steps and the eighth gives
        /// 0xEDB88320.
        /// </summary>
        private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            return c;
        }).ToArray();

        /// <summary>
        /// Leaves the starting value and final inversion to the caller, so calls can be chained.
        /// </summary>
        public static uint Update(uint crc, byte[] data)
        {
            foreach (byte b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }
    }

    /// <summary>
    /// Each glyph needs seven rows of five characters, since Text indexes them without checking;
    /// '#' is a filled cell. Letter keys must be upper case, because Text converts its input before
    /// the lookup.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "#..#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };
}
