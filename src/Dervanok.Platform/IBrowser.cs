using System.Reflection;

namespace Dervanok.Platform;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    void Open(Uri url);

    /// <summary>Opens the page; false when this system could not (no link opener), which the caller may tell the player.</summary>
    bool TryOpen(Uri url)
    {
        Open(url);
        return true;
    }
}
