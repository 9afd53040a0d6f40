using Dervanok.Platform;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>The system clipboard through the window's toolkit. Game thread, while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
