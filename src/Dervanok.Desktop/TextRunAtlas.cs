using System.Numerics;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Runs of text drawn whole, each from a picture of its own in one shared texture, instead of a
/// quad per glyph. A software renderer sets up every triangle it is sent on the drawing thread;
/// a HUD's or a menu's text is most of the interface's triangles, and it rarely changes.
/// </summary>
/// <remarks>
/// A run's picture holds its glyphs' coverage as they fall on the window's pixels (white, with the
/// coverage as alpha; tinted when drawn), drawn with the very glyph quads, sizes and sub-pixel
/// positions the run would be drawn with, so the picture drawn pixel for pixel on the window looks
/// as the glyphs did. New pictures are drawn before the frame's first draw: switching to the
/// atlas's framebuffer then costs the renderer no extra pass over the window. Which runs get a
/// picture is <see cref="TextRunCache"/>'s choice. Window thread only.
/// </remarks>
internal sealed unsafe class TextRunAtlas : IDisposable
{
    private const int AtlasWidth = 1024;
    private const int FirstHeight = 256;
    private const int MostHeight = 1024;

    // Glyph coverage into the atlas's second channel, the first kept at 1 (white once sampled).
    private const string CoverageShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a;
            finalColor = vec4(1.0, a, 0.0, 0.0);
        }
        """;

    private readonly TextRunCache cache = new(AtlasWidth, FirstHeight, MostHeight);
    private readonly List<Pending> queued = [];
    private RenderTexture2D target;
    private Shader coverage;
    private int targetGeneration = -1;
    private bool failed;

    /// <summary>Runs drawn whole since the start.</summary>
    public long RunsDrawn { get; private set; }

    /// <summary>Glyphs drawn one by one since the start.</summary>
    public long GlyphsDrawn { get; set; }

    public uint TextureId => target.Texture.Id;

    public void BeginFrame() => cache.BeginFrame();

    /// <summary>Where a run's picture is, when it can be drawn from it this frame.</summary>
    public bool TryFind(in TextRunCache.RunKey key, out TextRunCache.Place place)
    {
        place = default;
        return !failed && target.Id != 0 && targetGeneration == cache.Generation && cache.TryGet(key, out place);
    }

    /// <summary>
    /// Draws a run from its picture (found with <see cref="TryFind"/>). <paramref name="penX"/>,
    /// <paramref name="penY"/> is where the run's pen starts in window pixels;
    /// <paramref name="originX"/>, <paramref name="originY"/> and <paramref name="zoom"/> the
    /// canvas's place and scale in the window, which the current 2D transform applies.
    /// </summary>
    public void Draw(in TextRunCache.Place p, float penX, float penY, float originX, float originY, float zoom, Color tint)
    {
        float left = MathF.Floor(penX) + p.Dx;
        float top = MathF.Floor(penY) + p.Dy;
        var src = new Rectangle(p.X, target.Texture.Height - p.Y - p.Height, p.Width, -p.Height);
        var dst = new Rectangle((left - originX) / zoom, (top - originY) / zoom, p.Width / zoom, p.Height / zoom);
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, tint);
        RunsDrawn++;
    }

    /// <summary>
    /// Offers a run that was just drawn glyph by glyph with <paramref name="font"/> at the key's
    /// pixel size. When it has earned a picture, it is queued to be drawn into the atlas before
    /// the next frame.
    /// </summary>
    public void Offer(in TextRunCache.RunKey key, Font font)
    {
        if (failed || key.Layout.FontSize <= 0f)
        {
            return;
        }

        if (!cache.Earned(key) || !Bounds(font, key, out int dx, out int dy, out int w, out int h))
        {
            return;
        }

        if (cache.Assign(key, w, h, dx, dy, out var place))
        {
            queued.Add(new Pending(key, place));
        }
    }

    /// <summary>
    /// Draws the queued runs into the atlas. Call before the frame's first draw to the window.
    /// <paramref name="fontFor"/> gives the font a run of a size and weight is drawn with.
    /// </summary>
    public void RenderQueued(Func<float, bool, ReadOnlySpan<int>, Font> fontFor)
    {
        if (queued.Count == 0 || failed)
        {
            return;
        }

        if (!Prepare())
        {
            queued.Clear();
            return;
        }

        Raylib.BeginTextureMode(target);

        // Coverage builds up in the second channel as alpha would on the window (a + d·(1 − a));
        // the first stays the 1 it was cleared to. Sampled, the atlas reads as white with that
        // coverage as alpha, and is tinted when the run is drawn.
        const int one = 1, oneMinusSrcColor = 0x0301, add = 0x8006;
        Rlgl.SetBlendFactors(one, oneMinusSrcColor, add);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.BeginShaderMode(coverage);
        foreach (var q in queued)
        {
            if (q.Key.Layout.Version != q.Key.Version || !cache.TryGetQueued(q.Key, out var p) || p != q.Place)
            {
                cache.Forget(q.Key);
                continue;
            }

            // The layout is as it was when the run was offered (its version says so).
            var codepoints = Codepoints(q.Key);
            var font = fontFor(q.Key.PixelSize, q.Key.Bold, codepoints);
            float x = p.X - p.Dx + q.Key.FracX;
            float y = p.Y - p.Dy + q.Key.FracY;
            for (int i = 0; i < codepoints.Length; i++)
            {
                int cp = codepoints[i];
                if (cp != ' ' && cp != '\n')
                {
                    Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), q.Key.PixelSize, Color.White);
                }

                x += Step(q.Key, i);
            }

            cache.Rendered(q.Key);
        }

        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        queued.Clear();
    }

    /// <summary>Lets the texture go; what was in it must earn its place again.</summary>
    public void Dispose()
    {
        Release();
        if (coverage.Id != 0)
        {
            Raylib.UnloadShader(coverage);
            coverage = default;
        }

        cache.Empty();
        queued.Clear();
    }

    /// <summary>
    /// The box a run's glyph quads cover on the window, a pixel wider all round, as whole pixels
    /// from the one its pen starts in.
    /// </summary>
    internal static bool Bounds(Font font, in TextRunCache.RunKey key, out int dx, out int dy, out int width, out int height)
    {
        dx = dy = width = height = 0;
        if (font.Glyphs == null || font.Recs == null || font.BaseSize <= 0)
        {
            return false;
        }

        var codepoints = Codepoints(key);
        float scale = key.PixelSize / font.BaseSize;
        float pad = font.GlyphPadding;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float pen = key.FracX;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if (cp != ' ' && cp != '\n')
            {
                int g = Raylib.GetGlyphIndex(font, cp);
                var info = font.Glyphs[g];
                var rec = font.Recs[g];
                float gx = pen + ((info.OffsetX - pad) * scale);
                float gy = key.FracY + ((info.OffsetY - pad) * scale);
                x0 = MathF.Min(x0, gx);
                y0 = MathF.Min(y0, gy);
                x1 = MathF.Max(x1, gx + ((rec.Width + (2f * pad)) * scale));
                y1 = MathF.Max(y1, gy + ((rec.Height + (2f * pad)) * scale));
            }

            pen += Step(key, i);
        }

        if (x0 > x1 || y0 > y1)
        {
            return false;
        }

        dx = (int)MathF.Floor(x0) - 1;
        dy = (int)MathF.Floor(y0) - 1;
        width = (int)MathF.Ceiling(x1) + 1 - dx;
        height = (int)MathF.Ceiling(y1) + 1 - dy;
        return true;
    }

    /// <summary>The run's codepoints in its layout.</summary>
    private static ReadOnlySpan<int> Codepoints(in TextRunCache.RunKey key) => key.Layout.Codepoints.AsSpan(key.Start, key.Count);

    /// <summary>How far the pen moves after the run's <paramref name="i"/>th codepoint, in window pixels.</summary>
    private static float Step(in TextRunCache.RunKey key, int i) => key.Layout.Advances[key.Start + i] * key.PixelSize / key.Layout.FontSize;

    /// <summary>The atlas texture as the cache's generation and height want it, cleared to no coverage.</summary>
    private bool Prepare()
    {
        if (target.Id != 0 && targetGeneration == cache.Generation)
        {
            return true;
        }

        if (coverage.Id == 0)
        {
            coverage = Raylib.LoadShaderFromMemory(null, CoverageShader);
            if (coverage.Id == 0 || coverage.Id == Rlgl.GetShaderIdDefault())
            {
                Dervanok.Platform.Log.Error("the text atlas's shader did not compile; text is drawn glyph by glyph");
                failed = true;
                return false;
            }
        }

        if (target.Id == 0 || target.Texture.Height != cache.Height)
        {
            Release();
            // Two channels (white, coverage) a pixel, read as grey and alpha: half the memory of colour.
            uint tex = Rlgl.LoadTexture(null, cache.Width, cache.Height, PixelFormat.UncompressedGrayAlpha, 1);
            uint fbo = Rlgl.LoadFramebuffer();
            if (tex == 0 || fbo == 0)
            {
                Dervanok.Platform.Log.Error("the text atlas could not be made; text is drawn glyph by glyph");
                failed = true;
                return false;
            }

            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
            {
                Rlgl.UnloadFramebuffer(fbo);
                Rlgl.UnloadTexture(tex);
                Dervanok.Platform.Log.Error("the text atlas's framebuffer is incomplete; text is drawn glyph by glyph");
                failed = true;
                return false;
            }

            target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = tex, Width = cache.Width, Height = cache.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha },
            };
            Dervanok.Platform.Log.Info($"text atlas {cache.Width}×{cache.Height}");
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(255, 0, 0, 0));
        Raylib.EndTextureMode();
        targetGeneration = cache.Generation;
        return true;
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Texture.Id);
        }

        target = default;
        targetGeneration = -1;
    }

    private readonly record struct Pending(TextRunCache.RunKey Key, TextRunCache.Place Place);
}
