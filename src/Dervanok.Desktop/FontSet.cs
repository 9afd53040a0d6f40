using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// The bundled TTF at a few sizes, with the glyphs of English and Indonesian texts (Basic Latin,
/// Latin-1, Latin Extended-A and common punctuation). Text is drawn from the nearest size at or
/// above the one asked for, so it stays sharp. Window thread only.
/// </summary>
/// <remarks>
/// Memory: measuring needs only each glyph's advance, so a size that is only measured (the
/// canvas's own sizes, when the window is larger) has no atlas; a size that is drawn gets its atlas
/// on first use, holding Basic Latin and the common punctuation only, and is built again with
/// every glyph of its set the first time a text needs one more (a name with "é"). At full screen
/// the menus' atlases were about 22 MB with every glyph at every size; most of it never drawn.
/// </remarks>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = [12, 16, 20, 24, 28, 34, 40, 48, 60, 72, 96];

    // From this size up a size holds fewer glyphs: its atlas is a quarter of the memory.
    private const int LargeSize = 60;

    private readonly string path;
    private readonly Font?[] fonts = new Font?[Sizes.Length];
    private readonly bool[] whole = new bool[Sizes.Length];
    private readonly int[] idleSweeps = new int[Sizes.Length];
    private readonly Dictionary<int, float>[] advances = new Dictionary<int, float>[Sizes.Length];
    private bool failed;

    public FontSet(string path) => this.path = path;

    /// <summary>The codepoints loaded into every size below the large ones.</summary>
    public static int[] Codepoints { get; } = MakeCodepoints();

    private static int[] LargeCodepoints { get; } = [.. Codepoints.Where(c => c < 0x100 || IsPunctuation(c))];

    /// <summary>What a drawn size's atlas holds until a text needs more: Basic Latin and the common punctuation.</summary>
    private static int[] CommonCodepoints { get; } = [.. Codepoints.Where(IsCommon)];

    private static readonly HashSet<int> AllSet = [.. Codepoints];
    private static readonly HashSet<int> LargeSet = [.. LargeCodepoints];

    /// <summary>The index of the size text drawn at <paramref name="pixelSize"/> comes from (nothing is loaded).</summary>
    public static int IndexOf(float pixelSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.95f)
            {
                return i;
            }
        }

        return Sizes.Length - 1;
    }

    /// <summary>The loaded font for drawing at <paramref name="pixelSize"/> and its index.</summary>
    public Font Get(float pixelSize, out int index) => Get(pixelSize, default, out index);

    /// <summary>
    /// The loaded font for drawing <paramref name="needed"/> at <paramref name="pixelSize"/>: its
    /// atlas is made whole first when it lacks one of them that the size has.
    /// </summary>
    public Font Get(float pixelSize, ReadOnlySpan<int> needed, out int index)
    {
        index = IndexOf(pixelSize);
        idleSweeps[index] = 0;
        if (fonts[index] is Font f)
        {
            if (whole[index] || !Lacks(index, needed))
            {
                return f;
            }

            // Whatever the batch holds for the old atlas is drawn before it goes.
            Rlgl.DrawRenderBatchActive();
            Unload(index);
            whole[index] = true;
        }

        return Load(index);
    }

    /// <summary>How far the pen moves for a codepoint at a font size.</summary>
    public float Advance(int index, int codepoint, float fontSize)
    {
        var map = advances[index] ??= LoadAdvances(index);

        if (!map.TryGetValue(codepoint, out float a) && !map.TryGetValue('?', out a))
        {
            a = Sizes[index] * 0.5f;
        }

        return a * fontSize / Sizes[index];
    }

    /// <summary>
    /// Called about once a second: an atlas not drawn from for <paramref name="sweeps"/> calls in a
    /// row goes (the window changed size, a full-screen switch left the window's first sizes behind).
    /// </summary>
    public void Sweep(int sweeps = 5)
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i] is not null && ++idleSweeps[i] > sweeps)
            {
                Rlgl.DrawRenderBatchActive();
                Unload(i);
                whole[i] = false;
            }
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            Unload(i);
        }
    }

    private static bool IsPunctuation(int c) => c is 0x2013 or 0x2014 or 0x2018 or 0x2019 or 0x201c or 0x201d or 0x2022 or 0x2026;

    private static bool IsCommon(int c) => (c >= 0x20 && c <= 0x7e) || IsPunctuation(c);

    private void Unload(int index)
    {
        if (fonts[index] is Font f && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(f);
        }

        fonts[index] = null;
    }

    /// <summary>Whether one of <paramref name="needed"/> is in the size's set but not in its common atlas.</summary>
    private static bool Lacks(int index, ReadOnlySpan<int> needed)
    {
        var set = Sizes[index] >= LargeSize ? LargeSet : AllSet;
        foreach (int c in needed)
        {
            if (!IsCommon(c) && set.Contains(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Each glyph's advance at a size, from the font's metrics, without an atlas.</summary>
    private Dictionary<int, float> LoadAdvances(int index)
    {
        var codepoints = CodepointsOf(index);
        var map = new Dictionary<int, float>(codepoints.Length);
        byte[] data;
        try
        {
            data = failed ? [] : File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            data = [];
        }

        GlyphInfo* glyphs = null;
        if (data.Length > 0)
        {
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(d, data.Length, Sizes[index], cps, codepoints.Length, FontType.Default);
            }
        }

        if (glyphs is null)
        {
            // The built-in font: what it says for itself.
            var font = Get(Sizes[index], out _);
            for (int g = 0; g < font.GlyphCount; g++)
            {
                float adv = font.Glyphs[g].AdvanceX != 0 ? font.Glyphs[g].AdvanceX : font.Recs[g].Width;
                map[font.Glyphs[g].Value] = adv * Sizes[index] / Math.Max(font.BaseSize, 1);
            }

            return map;
        }

        for (int g = 0; g < codepoints.Length; g++)
        {
            var glyph = glyphs[g];
            map[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
        }

        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return map;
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
            var codepoints = whole[index] ? CodepointsOf(index) : CommonCodepoints;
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
                Log.Info($"font {Path.GetFileNameWithoutExtension(path)} at {Sizes[index]} px: {font.GlyphCount} glyphs, atlas {font.Texture.Width}×{font.Texture.Height}");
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
        return font;
    }
}
