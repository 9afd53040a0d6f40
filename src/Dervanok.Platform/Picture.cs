namespace Dervanok.Platform;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, rows top to bottom. Made in code or decoded from
/// bytes; the desktop host turns it into a texture on first use.
/// </summary>
public sealed partial class Picture
{
    public Picture(int width, int height, byte[]? rgba = null, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"picture '{name}' needs {width * height * 4} bytes, got {Rgba.Length}");
        }

        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public string Name { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so a host re-uploads a picture edited in place.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    public Rgba GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void Fill(Rgba c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes. Returns null (and the reason) for bytes that are no picture.</summary>
    public static Picture? Decode(byte[] bytes, string name, out string error)
    {
        error = "";
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width <= 0 || img.Height <= 0)
            {
                error = "picture has no pixels";
                return null;
            }

            return new Picture(img.Width, img.Height, img.Data, name);
        }
        catch (Exception ex)
        {
            // The decoder meets damaged bytes with whatever exception its code happens to hit
            // (IOException, EndOfStreamException, IndexOutOfRangeException…): all mean no picture.
            error = $"not a picture: {ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }
}
