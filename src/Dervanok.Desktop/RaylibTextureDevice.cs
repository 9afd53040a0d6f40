/*
 * Uploads RGBA pictures to the GPU, overwrites them in place and frees them; a texture from Create
 * lives until it is passed to Release.
 */
using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>Textures through raylib, RGBA straight from the picture's bytes.</summary>
internal sealed unsafe class RaylibTextureDevice : ITextureDevice
{
    public Texture2D Create(Picture picture)
    {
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

        // Id 0 means the upload failed; that texture is returned as it is.
        if (tex.Id != 0)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }

        return tex;
    }

    public void Update(Texture2D texture, Picture picture)
    {
        // raylib takes the size from the texture, so the picture must match it.
        fixed (byte* p = picture.Rgba)
        {
            Raylib.UpdateTexture(texture, p);
        }
    }

    public void Release(Texture2D texture) => Raylib.UnloadTexture(texture);
}
