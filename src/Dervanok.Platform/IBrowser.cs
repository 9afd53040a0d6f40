using System.Reflection;

namespace Dervanok.Platform;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    void Open(Uri url);
}
