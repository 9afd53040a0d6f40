using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>Makes, refreshes and frees GPU textures; the cache's only contact with the GPU.</summary>
internal interface ITextureDevice
{
    Texture2D Create(Picture picture);

    void Update(Texture2D texture, Picture picture);

    void Release(Texture2D texture);
}
