using System.Diagnostics;
using Dervanok.Platform;

namespace Dervanok.Desktop;

/// <summary>
/// Opens web pages with the platform's opener. The address goes as one process argument, never
/// through a shell, so nothing in it can become a command.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    private readonly Func<ProcessStartInfo, Process?> start;

    public DesktopBrowser()
        : this(Process.Start)
    {
    }

    /// <summary>With a stand-in for starting processes (tests).</summary>
    public DesktopBrowser(Func<ProcessStartInfo, Process?> start) => this.start = start;

    /// <summary>Only absolute http and https addresses open.</summary>
    public static bool IsAllowed(Uri? url) =>
        url is not null && url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(url.Host);

    /// <summary>How the address is opened here: the opener program and its single argument.</summary>
    public static ProcessStartInfo StartInfoFor(Uri url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        return psi;
    }

    public void Open(Uri url) => TryOpen(url);

    /// <summary>False (and a log line) when the address is refused or no opener could be started.</summary>
    public bool TryOpen(Uri url)
    {
        if (!IsAllowed(url))
        {
            Log.Error($"refused to open '{url}': only http and https addresses open");
            return false;
        }

        try
        {
            // Null means an opener already running took the address.
            using var p = start(StartInfoFor(url));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"could not open '{url.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }
}
