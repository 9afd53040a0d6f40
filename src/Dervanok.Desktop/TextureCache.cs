using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// GPU textures of pictures, made on the window thread when a picture is first drawn, uploaded again
/// when its <see cref="Picture.Version"/> changes, and released once nothing has drawn it for
/// <see cref="KeepSeconds"/> (a picture that is gone is simply no longer drawn).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    public const double KeepSeconds = 5.0;

    private readonly ITextureDevice device;
    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> expired = [];

    public TextureCache()
        : this(new RaylibTextureDevice())
    {
    }

    public TextureCache(ITextureDevice device) => this.device = device;

    public int Count => entries.Count;

    public Texture2D Get(Picture picture, double now)
    {
        if (entries.TryGetValue(picture, out var e))
        {
            if (e.Version != picture.Version && e.Texture.Id != 0)
            {
                device.Update(e.Texture, picture);
            }

            e.Version = picture.Version;
            e.LastUsed = now;
            return e.Texture;
        }

        var tex = device.Create(picture);
        if (tex.Id == 0)
        {
            // Kept in the cache all the same, so a picture the GPU refuses is reported once, not every frame.
            Log.Error($"picture '{picture.Name}' ({picture.Width}x{picture.Height}) could not become a texture; it is not drawn");
        }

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
            Free(entries[pic]);
            entries.Remove(pic);
        }

        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Free(e);
        }

        entries.Clear();
    }

    private void Free(Entry e)
    {
        if (e.Texture.Id != 0)
        {
            device.Release(e.Texture);
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public double LastUsed;
    }
}
