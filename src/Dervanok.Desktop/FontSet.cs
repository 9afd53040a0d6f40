using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// The bundled TTF rasterised at a few sizes, each loaded on first use, with the glyphs of English
/// and Indonesian texts (Basic Latin, Latin-1, Latin Extended-A and common punctuation). Text is
/// drawn from the nearest size at or above the one asked for, so it stays sharp. Window thread only.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 28, 34, 40, 48, 60, 72, 96];

    // From this size up a size holds fewer glyphs: its atlas is a quarter of the memory.
    private const int LargeSize = 60;

    private readonly string path;
    private readonly Font?[] fonts = new Font?[Sizes.Length];
    private readonly Dictionary<int, float>[] advances = new Dictionary<int, float>[Sizes.Length];
    private bool failed;

    public FontSet(string path) => this.path = path;

    /// <summary>The codepoints loaded into every size below the large ones.</summary>
    public static int[] Codepoints { get; } = MakeCodepoints();

    private static int[] LargeCodepoints { get; } = [.. Codepoints.Where(c => c < 0x100 || c is 0x2013 or 0x2014 or 0x2018 or 0x2019 or 0x201c or 0x201d or 0x2022 or 0x2026)];

    /// <summary>The loaded font for drawing at <paramref name="pixelSize"/> and its index.</summary>
    public Font Get(float pixelSize, out int index)
    {
        index = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                index = i;
                break;
            }
        }

        if (fonts[index] is Font f)
        {
            return f;
        }

        return Load(index);
    }

    /// <summary>How far the pen moves for a codepoint at a font size.</summary>
    public float Advance(int index, int codepoint, float fontSize)
    {
        var map = advances[index];
        if (map is null)
        {
            Load(index);
            map = advances[index];
        }

        if (!map.TryGetValue(codepoint, out float a) && !map.TryGetValue('?', out a))
        {
            a = Sizes[index] * 0.5f;
        }

        return a * fontSize / Sizes[index];
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is Font f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(f);
            }

            fonts[i] = null;
        }
    }

    /// <summary>
    /// raylib keeps a picture of every glyph beside the atlas texture; drawing needs only the
    /// atlas. At the large sizes a full-screen window loads, that is megabytes for nothing.
    /// </summary>
    private static void DropGlyphImages(Font font)
    {
        for (int g = 0; g < font.GlyphCount; g++)
        {
            ref var image = ref font.Glyphs[g].Image;
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
                image.Data = null;
            }
        }
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7e; c++)
        {
            list.Add(c);
        }

        for (int c = 0xa0; c <= 0x17f; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201c, 0x201d, 0x2022, 0x2026, 0x20ac, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25b6]);
        return [.. list];
    }

    /// <summary>The codepoints of a size: the large sizes (titles, never a player's own text) hold Basic Latin and Latin-1 only.</summary>
    private static int[] CodepointsOf(int index) => Sizes[index] >= LargeSize ? LargeCodepoints : Codepoints;

    private Font Load(int index)
    {
        Font font;
        if (!failed && File.Exists(path))
        {
            var codepoints = CodepointsOf(index);
            fixed (int* cps = codepoints)
            {
                using var p = path.ToUtf8Buffer();
                font = Raylib.LoadFontEx(p.AsPointer(), Sizes[index], cps, codepoints.Length);
            }

            if (font.Texture.Id == 0 || font.GlyphCount == 0)
            {
                Log.Error($"font '{path}' did not load; using the built-in font");
                failed = true;
                font = Raylib.GetFontDefault();
            }
            else
            {
                // Sizes are close enough to what is drawn that plain bilinear filtering stays sharp,
                // and it is much cheaper than mipmaps for a software renderer.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                DropGlyphImages(font);
            }
        }
        else
        {
            if (!failed)
            {
                Log.Error($"font '{path}' is missing; using the built-in font");
                failed = true;
            }

            font = Raylib.GetFontDefault();
        }

        fonts[index] = font;
        var map = new Dictionary<int, float>(font.GlyphCount);
        for (int g = 0; g < font.GlyphCount; g++)
        {
            var glyph = font.Glyphs[g];
            float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width;
            map[glyph.Value] = adv * Sizes[index] / Math.Max(font.BaseSize, 1);
        }

        advances[index] = map;
        return font;
    }
}
