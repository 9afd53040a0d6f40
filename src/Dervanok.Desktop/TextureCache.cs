using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// GPU textures of pictures, made on the window thread when a picture is first drawn, uploaded again
/// when its <see cref="Picture.Version"/> changes, and released once nothing has drawn it for
/// <see cref="KeepSeconds"/>.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const double KeepSeconds = 5.0;

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> expired = [];

    public int Count => entries.Count;

    public Texture2D Get(Picture picture, double now)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version)
            {
                fixed (byte* p = picture.Rgba)
                {
                    Raylib.UpdateTexture(e.Texture, p);
                }

                e.Version = picture.Version;
            }

            e.LastUsed = now;
            return e.Texture;
        }

        Texture2D tex;
        fixed (byte* p = picture.Rgba)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }

        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        entries[picture] = new Entry { Texture = tex, Version = picture.Version, LastUsed = now };
        return tex;
    }

    /// <summary>Releases textures not drawn for a while.</summary>
    public void Sweep(double now)
    {
        expired.Clear();
        foreach (var (pic, e) in entries)
        {
            if (now - e.LastUsed > KeepSeconds)
            {
                expired.Add(pic);
            }
        }

        foreach (var pic in expired)
        {
            Raylib.UnloadTexture(entries[pic].Texture);
            entries.Remove(pic);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Raylib.UnloadTexture(e.Texture);
        }

        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public double LastUsed;
    }
}
