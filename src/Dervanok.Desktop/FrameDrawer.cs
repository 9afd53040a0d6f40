using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Draws a world's frame: its cameras and UI into the logical canvas (a render texture at the
/// window's scale, so text stays sharp in a large window), then the canvas letterboxed into the
/// window. Owns every GPU resource of drawing. Window thread only, after the window opened.
/// </summary>
internal sealed unsafe class FrameDrawer : IDisposable
{
    public const int MaxRenderScale = 3;

    private readonly FontSet fonts;
    private readonly FontSet boldFonts;
    private readonly TextureCache textures = new();
    private readonly SceneRenderer scene = new();
    private readonly UIRenderer ui;
    private RenderTexture2D canvas;
    private double lastSweep;

    public FrameDrawer(string assetsDir)
    {
        fonts = new FontSet(Path.Combine(assetsDir, "DejaVuSans.ttf"));
        boldFonts = new FontSet(Path.Combine(assetsDir, "DejaVuSans-Bold.ttf"));
        ui = new UIRenderer(fonts, boldFonts, textures);
    }

    public int LogicalWidth { get; private set; } = ScreenInfo.LogicalWidth;

    public int LogicalHeight { get; private set; } = ScreenInfo.LogicalHeight;

    public float RenderScale { get; private set; } = 1f;

    public SceneRenderer Scene => scene;

    public UIRenderer UI => ui;

    public TextureCache Textures => textures;

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);

    public void SetLogicalSize(int width, int height)
    {
        if (width == LogicalWidth && height == LogicalHeight && canvas.Id != 0)
        {
            return;
        }

        LogicalWidth = width;
        LogicalHeight = height;
        CreateCanvas();
    }

    /// <summary>Draws one frame to the window (between nothing: it begins and ends the drawing).</summary>
    public void Draw(World world, double now)
    {
        var box = Box;
        float wanted = Math.Clamp(box.Scale, 1f, MaxRenderScale);
        if (canvas.Id == 0 || MathF.Abs(wanted - RenderScale) > 0.01f)
        {
            CreateCanvas();
        }

        int cw = canvas.Texture.Width;
        int ch = canvas.Texture.Height;
        scene.Prepare(world);
        Raylib.BeginTextureMode(canvas);
        BeginOpaqueBlending();
        Raylib.ClearBackground(SceneRenderer.ToColor(world.Environment.Background));
        scene.DrawCameras(world, cw, ch);
        Raylib.BeginMode2D(new Camera2D { Zoom = RenderScale });
        ui.Draw(world, LogicalWidth, LogicalHeight, now);
        Raylib.EndMode2D();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, cw, -ch), new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();

        if (now - lastSweep > 1.0)
        {
            lastSweep = now;
            textures.Sweep(now);
        }
    }

    /// <summary>Writes the canvas as last drawn to a PNG; the folders on the way are made.</summary>
    public bool SaveCanvas(string path) => Export(canvas, path);

    /// <summary>Renders the first camera of the world, without UI, into a picture file.</summary>
    public bool SaveCameraView(World world, string path, int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        scene.Prepare(world);
        var cam = scene.FirstCamera(world);
        Raylib.BeginTextureMode(target);
        BeginOpaqueBlending();
        Raylib.ClearBackground(SceneRenderer.ToColor(world.Environment.Background));
        if (cam is not null)
        {
            scene.DrawView(world, cam, width, height, sky: true);
        }
        else
        {
            Log.Error($"scene '{world.ActiveSceneName}' has no active camera; its preview is blank");
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Show the picture while working, so the window is not a frozen black box.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), width, height);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
        bool ok = Export(target, path);
        Raylib.UnloadRenderTexture(target);
        return ok;
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
        textures.Dispose();
        fonts.Dispose();
        boldFonts.Dispose();
        if (canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(canvas);
            canvas = default;
        }
    }

    /// <summary>
    /// Usual alpha blending for colour, but the canvas itself stays opaque: translucent UI must not
    /// punch see-through holes into it (which would show in the window and in saved pictures).
    /// </summary>
    private static void BeginOpaqueBlending()
    {
        const int one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static bool Export(RenderTexture2D target, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write '{path}': {ex.Message}");
            return false;
        }

        // Render textures are stored bottom row first.
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(&img);
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok)
        {
            Log.Info($"saved picture {full}");
        }
        else
        {
            Log.Error($"could not save picture '{full}'");
        }

        return ok;
    }

    private void CreateCanvas()
    {
        if (canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(canvas);
        }

        RenderScale = Math.Clamp(Box.Scale, 1f, MaxRenderScale);
        canvas = Raylib.LoadRenderTexture((int)MathF.Round(LogicalWidth * RenderScale), (int)MathF.Round(LogicalHeight * RenderScale));
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
    }
}
