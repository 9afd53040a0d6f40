using System.Numerics;
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// Draws a world's frame: its cameras and UI in the logical canvas, scaled to fit the window with
/// bars where the shapes differ, so UI coordinates never change. Owns every GPU resource of
/// drawing. Window thread only, after the window opened.
/// </summary>
internal sealed unsafe class FrameDrawer : IDisposable
{
    private readonly FontSet fonts;
    private readonly FontSet boldFonts;
    private readonly TextureCache textures = new();
    private readonly SceneRenderer scene = new();
    private readonly UIRenderer ui;
    private double lastSweep;
    private int? lastSignature;
    private double lastDrawn = double.NegativeInfinity;

    public FrameDrawer(string assetsDir)
    {
        fonts = new FontSet(Path.Combine(assetsDir, "DejaVuSans.ttf"));
        boldFonts = new FontSet(Path.Combine(assetsDir, "DejaVuSans-Bold.ttf"));
        ui = new UIRenderer(fonts, boldFonts, textures);
    }

    public int LogicalWidth { get; private set; } = ScreenInfo.LogicalWidth;

    public int LogicalHeight { get; private set; } = ScreenInfo.LogicalHeight;

    public SceneRenderer Scene => scene;

    public UIRenderer UI => ui;

    public TextureCache Textures => textures;

    /// <summary>Lines drawn over everything at the top left (the frame-time display), or null.</summary>
    public IReadOnlyList<string>? Overlay { get; set; }

    /// <summary>Where the canvas sits in the window now.</summary>
    public Letterbox Box => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), LogicalWidth, LogicalHeight);

    /// <summary>The longest a frame that looks like the last one goes undrawn (the window is refreshed at least this often).</summary>
    public const double MaxSkipSeconds = 0.5;

    /// <summary>Whether the last <see cref="Draw"/> left the window as it was, the frame looking like the one before.</summary>
    public bool Skipped { get; private set; }

    /// <summary>Draws every frame, also one that looks like the last (benchmarks measuring the drawing itself).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Frames left undrawn so far because they looked like the one before.</summary>
    public long SkippedFrames { get; private set; }

    public void SetLogicalSize(int width, int height)
    {
        LogicalWidth = width;
        LogicalHeight = height;
    }

    // The world (by identity, as the scene renderer tells worlds apart) and scene load after whose
    // first frame the heap was last compacted.
    private (int World, int Loads) compactedAfter = (0, -1);

    /// <summary>
    /// Draws one frame to the window (it begins and ends the drawing). The canvas is drawn straight
    /// into its letterboxed place in the window, through a viewport for 3D and a scale for 2D:
    /// an offscreen canvas copied into the window costs a software renderer a whole extra pass.
    /// With <paramref name="screenshotPath"/>, the canvas as drawn is also written to that file, and
    /// its UI beside it (<see cref="UiDump"/>).
    /// A frame that would look exactly like the last one drawn is not drawn (<see cref="Skipped"/>;
    /// the caller then polls the window's events itself), except at least every
    /// <see cref="MaxSkipSeconds"/> and when a picture is asked for.
    /// </summary>
    public bool Draw(World world, double now, string? screenshotPath = null)
    {
        var box = Box;
        int sw = Raylib.GetScreenWidth();
        int sh = Raylib.GetScreenHeight();
        scene.Prepare(world);
        var signature = Overlay is null ? FrameSignature.Of(world, scene, box, sw, sh, now) : null;
        Skipped = !DrawEveryFrame && screenshotPath is null && signature is not null && signature == lastSignature && now - lastDrawn < MaxSkipSeconds;
        if (Skipped)
        {
            SkippedFrames++;
            return false;
        }

        lastSignature = signature;
        lastDrawn = now;

        // Before anything is drawn to the window: the renderer then makes no extra pass for it.
        ui.RenderQueuedText();
        Raylib.BeginDrawing();

        // One clear of colour and depth, to the colour most of the canvas shows where no mesh is:
        // the fog under the horizon when the first camera paints a sky (the sky is then drawn
        // only above it), else the scene's background. The first camera needs no clear of its
        // own. With GL's own clear, the whole window at once (the fast clear) and the bars
        // painted black over it; else the bars and the canvas each cleared in a scissor.
        var env = world.Environment;
        var background = SceneRenderer.ToColor(scene.SkyCoversCanvas() ? env.FogColor : env.Background);
        var cam2d = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Zoom = box.Scale };
        bool fast = BufferClear.Available;
        if (fast)
        {
            BufferClear.Window(background);
            PaintBars(box, sw, sh);
        }
        else
        {
            ClearBars(box, sw, sh);
        }

        Raylib.BeginScissorMode((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        if (!fast)
        {
            Raylib.ClearBackground(background);
        }

        BeginOpaqueBlending();
        Raylib.BeginMode2D(cam2d);
        scene.DrawCameras(world, box, sw, sh);
        ui.PixelScale = box.Scale;
        ui.CanvasBox = box;
        ui.Draw(world, LogicalWidth, LogicalHeight, now);
        if (Overlay is { Count: > 0 } overlay)
        {
            ui.DrawOverlay(overlay);
        }

        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        bool saved = false;
        if (screenshotPath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            saved = SaveScreen(screenshotPath, (int)box.OffsetX, (int)box.OffsetY, (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
            if (saved)
            {
                UiDump.Write(world, box, screenshotPath);
            }
        }

        Raylib.EndDrawing();
        var loaded = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(world), world.SceneLoads);
        if (loaded != compactedAfter)
        {
            compactedAfter = loaded;
            CompactAfterBuild();
        }

        if (now - lastSweep > 1.0)
        {
            lastSweep = now;
            textures.Sweep(now);
            fonts.Sweep();
            boldFonts.Sweep();
        }

        return saved;
    }

    /// <summary>
    /// Clears the bars beside or above and below the canvas (black), each by a scissor of its own:
    /// only the bars' pixels are touched, not the whole window.
    /// </summary>
    private static void ClearBars(Letterbox box, int sw, int sh) => ForEachBar(box, sw, sh, &ClearRegion);

    /// <summary>Paints the bars beside or above and below the canvas black, over a cleared window.</summary>
    private static void PaintBars(Letterbox box, int sw, int sh) => ForEachBar(box, sw, sh, &PaintRegion);

    private static void ForEachBar(Letterbox box, int sw, int sh, delegate*<int, int, int, int, void> region)
    {
        int x = (int)box.OffsetX;
        int y = (int)box.OffsetY;
        int w = (int)MathF.Round(box.Width);
        int h = (int)MathF.Round(box.Height);
        region(0, 0, x, sh);
        region(x + w, 0, sw - (x + w), sh);
        region(x, 0, w, y);
        region(x, y + h, w, sh - (y + h));
    }

    private static void PaintRegion(int x, int y, int w, int h)
    {
        if (w > 0 && h > 0)
        {
            Raylib.DrawRectangle(x, y, w, h, Color.Black);
        }
    }

    private static void ClearRegion(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(Color.Black);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// A scene's build leaves megabytes behind: arrays grown and replaced while its meshes, ground
    /// and static set were made, the level file's parse. A frame allocates nothing, so no
    /// collection would come to take them back; one compacting collection after the scene's first
    /// frame does (2–3 MB of a level's resident memory, a few milliseconds once).
    /// </summary>
    private static void CompactAfterBuild()
    {
        long before = GC.GetTotalMemory(false);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        const double mb = 1024 * 1024;
        Log.Info(FormattableString.Invariant($"after the scene's build: managed heap {before / mb:F1} → {GC.GetTotalMemory(false) / mb:F1} MB, compacted in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms"));
    }

    /// <summary>Renders the first camera of the world, without UI, into a picture file.</summary>
    public bool SaveCameraView(World world, string path, int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        scene.Prepare(world);
        var cam = scene.FirstCamera();
        var box = new Letterbox(0f, 0f, 1f, width, height);
        Raylib.BeginTextureMode(target);
        BeginOpaqueBlending();
        Raylib.ClearBackground(SceneRenderer.ToColor(cam is not null ? world.Environment.FogColor : world.Environment.Background));
        if (cam is not null)
        {
            scene.DrawView(world, cam, box, width, height, sky: true);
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
        var fit = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), width, height);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(fit.OffsetX, fit.OffsetY, fit.Width, fit.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();

        // Render textures are stored bottom row first.
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(&img);
        bool ok = Export(img, path, 0, 0, width, height);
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

    /// <summary>
    /// Writes the region of the window's pixels as PNG, read from GL a band of rows at a time, so a
    /// full-screen picture costs a quarter of a megabyte, not two copies of the frame (16 MB at
    /// 1920 × 1080). Without GL's read, through raylib's copy of the whole window.
    /// </summary>
    private static bool SaveScreen(string path, int x, int y, int width, int height)
    {
        var scale = Raylib.GetWindowScaleDPI();
        int fullW = (int)(Raylib.GetScreenWidth() * scale.X), fullH = (int)(Raylib.GetScreenHeight() * scale.Y);
        if (ReadPixels == IntPtr.Zero)
        {
            return Export(Raylib.LoadImageFromScreen(), path, x, y, width, height);
        }

        x = Math.Clamp(x, 0, Math.Max(fullW - 1, 0));
        y = Math.Clamp(y, 0, Math.Max(fullH - 1, 0));
        width = Math.Min(width, fullW - x);
        height = Math.Min(height, fullH - y);
        var temp = new byte[width * 4];
        return Save(path, file => PngFile.Write(file, width, height, ScreenBandRows, (top, rows, into) =>
        {
            // GL counts rows from the bottom, and gives the band's lowest first.
            fixed (byte* p = into)
            {
                ((delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)ReadPixels)(x, fullH - (y + top + rows), width, rows, GlRgba, GlUnsignedByte, p);
            }

            int stride = width * 4;
            for (int a = 0, b = rows - 1; a < b; a++, b--)
            {
                var ra = into.Slice(a * stride, stride);
                var rb = into.Slice(b * stride, stride);
                ra.CopyTo(temp);
                rb.CopyTo(ra);
                temp.CopyTo(rb);
            }
        }));
    }

    private const int ScreenBandRows = 32;
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private static readonly IntPtr ReadPixels = GlLibrary.Export("glReadPixels");

    /// <summary>Writes a region of an image as PNG (and unloads the image).</summary>
    private static bool Export(Raylib_cs.Image img, string path, int x, int y, int width, int height)
    {
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            }

            x = Math.Clamp(x, 0, Math.Max(img.Width - 1, 0));
            y = Math.Clamp(y, 0, Math.Max(img.Height - 1, 0));
            width = Math.Min(width, img.Width - x);
            height = Math.Min(height, img.Height - y);
            var data = (IntPtr)img.Data;
            int w = img.Width, h = img.Height;
            return Save(path, file => PngFile.Write(file, new ReadOnlySpan<byte>((void*)data, w * h * 4), w * 4, x, y, width, height));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Writes a picture file through <paramref name="write"/>; the folders on the way are made.</summary>
    private static bool Save(string path, Action<Stream> write)
    {
        string full = path;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                write(file);
            }

            Log.Info($"saved picture {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not save picture '{full}': {ex.Message}");
            return false;
        }
    }
}
