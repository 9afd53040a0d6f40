using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dervanok.Desktop;

/// <summary>
/// Which runs of text (a line, or the part of a field's line that shows) are drawn whole from a
/// picture of their own in <see cref="TextRunAtlas"/>, and where in it: the bookkeeping, without
/// the GPU. A run earns its place by being drawn the same way two frames in a row (so a counter
/// that changes every frame, or a label sliding in, is drawn glyph by glyph as before); it is then
/// queued, drawn into the atlas before the next frame, and drawn from there from then on.
/// </summary>
/// <remarks>
/// Places are taken in shelves and never given back one by one. When the atlas is full and most of
/// it holds runs no longer drawn, it is emptied; else it grows (up to <see cref="MaxHeight"/>), and
/// at its largest it is emptied at most once every <see cref="ResetFrames"/> frames. The runs
/// drawn since then earn their places again.
/// </remarks>
internal sealed class TextRunCache
{
    /// <summary>Frames between two clearings of a full atlas: fewer, and runs are left to their glyphs.</summary>
    public const int ResetFrames = 120;

    /// <summary>A run not drawn for this many frames no longer counts as in use.</summary>
    public const int LiveFrames = 60;

    /// <summary>Pixels left free between two runs.</summary>
    private const int Gap = 1;

    private readonly Dictionary<RunKey, (Place Place, long Used, bool Drawn)> placed = [];
    private readonly Dictionary<RunKey, long> seen = [];
    private readonly List<(int Y, int Height, int Used)> shelves = [];
    private long frame;
    private long lastReset = long.MinValue / 2;

    public TextRunCache(int width, int height, int maxHeight)
    {
        Width = width;
        Height = height;
        MaxHeight = Math.Max(height, maxHeight);
    }

    public int Width { get; }

    /// <summary>The atlas's height now; it grows when a run finds no room.</summary>
    public int Height { get; private set; }

    public int MaxHeight { get; }

    /// <summary>Moves each time the atlas is emptied (and perhaps grown): what it held is gone.</summary>
    public int Generation { get; private set; }

    public int PlacedCount => placed.Count;

    public void BeginFrame()
    {
        frame++;
        if ((frame & 63) == 0)
        {
            // A dictionary may lose entries while it is read through (nothing to allocate).
            foreach (var (key, f) in seen)
            {
                if (f < frame - 1)
                {
                    seen.Remove(key);
                }
            }
        }
    }

    /// <summary>Where a run is in the atlas, once it has been drawn there.</summary>
    public bool TryGet(in RunKey key, out Place place)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(placed, key);
        if (Unsafe.IsNullRef(ref entry) || !entry.Drawn)
        {
            place = default;
            return false;
        }

        entry.Used = frame;
        place = entry.Place;
        return true;
    }

    /// <summary>
    /// Says a run was drawn glyph by glyph this frame. True when it was drawn so the frame before
    /// too and has no place yet: it has earned one (<see cref="Assign"/>).
    /// </summary>
    public bool Earned(in RunKey key)
    {
        if (placed.ContainsKey(key))
        {
            return false;
        }

        bool again = seen.TryGetValue(key, out long last) && last == frame - 1;
        seen[key] = frame;
        return again;
    }

    /// <summary>
    /// Gives a run of <paramref name="width"/> × <paramref name="height"/> pixels a place, growing
    /// or emptying a full atlas when it may. True when it got one: the caller then draws it there
    /// before the next frame and says so with <see cref="Rendered"/>.
    /// </summary>
    public bool Assign(in RunKey key, int width, int height, int dx, int dy, out Place place)
    {
        place = default;
        if (placed.ContainsKey(key) || width <= 0 || height <= 0 || width > Width || height > MaxHeight)
        {
            return false;
        }

        if (!Allocate(width, height, out int x, out int y))
        {
            if (LiveArea() * 2 < Width * Height)
            {
                // Mostly runs no longer drawn (a screen left behind): start again at this size.
                Empty();
            }
            else if (Height < MaxHeight)
            {
                Height = Math.Min(MaxHeight, Math.Max(Height * 2, height));
                Empty();
            }
            else if (frame - lastReset >= ResetFrames)
            {
                Empty();
            }
            else
            {
                return false;
            }

            if (!Allocate(width, height, out x, out y))
            {
                return false;
            }
        }

        place = new Place(x, y, width, height, dx, dy);
        placed[key] = (place, frame, false);
        return true;
    }

    /// <summary>Where a run queued for drawing into the atlas goes, while it is still wanted there.</summary>
    public bool TryGetQueued(in RunKey key, out Place place)
    {
        bool queued = placed.TryGetValue(key, out var entry) && !entry.Drawn;
        place = entry.Place;
        return queued;
    }

    /// <summary>The run has been drawn into its place: from the next look-up on it is drawn from there.</summary>
    public void Rendered(in RunKey key)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(placed, key);
        if (!Unsafe.IsNullRef(ref entry))
        {
            entry.Drawn = true;
        }
    }

    /// <summary>A queued run that could not be drawn (its text changed meanwhile): its place stays unused.</summary>
    public void Forget(in RunKey key)
    {
        placed.Remove(key);
    }

    /// <summary>The area of the runs drawn in the last <see cref="LiveFrames"/> frames, queued ones included.</summary>
    private long LiveArea()
    {
        long area = 0;
        foreach (var (place, used, _) in placed.Values)
        {
            if (used >= frame - LiveFrames)
            {
                area += (long)(place.Width + Gap) * (place.Height + Gap);
            }
        }

        return area;
    }

    /// <summary>Empties the atlas: every run earns its place again.</summary>
    public void Empty()
    {
        placed.Clear();
        shelves.Clear();
        lastReset = frame;
        Generation++;
    }

    private bool Allocate(int width, int height, out int x, out int y)
    {
        int w = width + Gap;
        int h = height + Gap;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];

            // A shelf takes runs about as tall as it is, so short ones do not waste tall rows.
            if (s.Height >= h && s.Height <= h + (h / 2) + 2 && s.Used + w <= Width)
            {
                x = s.Used;
                y = s.Y;
                shelves[i] = s with { Used = s.Used + w };
                return true;
            }
        }

        int top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
        if (top + h <= Height + Gap)
        {
            shelves.Add((top, h, w));
            x = 0;
            y = top;
            return true;
        }

        x = y = 0;
        return false;
    }

    /// <summary>
    /// A run as it lands on the window: its layout and which of its codepoints, the font's pixel
    /// size and weight, and where between two pixels its pen starts (a run half a pixel further on
    /// is another picture).
    /// </summary>
    public readonly record struct RunKey(TextLayout Layout, int Version, int Start, int Count, float PixelSize, bool Bold, float FracX, float FracY);

    /// <summary>
    /// A run's place in the atlas, and where its picture's corner lies from the pixel its pen starts
    /// in (glyphs reach left of and above the pen).
    /// </summary>
    public readonly record struct Place(int X, int Y, int Width, int Height, int Dx, int Dy);
}
