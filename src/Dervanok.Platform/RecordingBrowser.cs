using System.Reflection;

namespace Dervanok.Platform;

/// <summary>Remembers what it was asked to open; headless worlds use it.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
}
