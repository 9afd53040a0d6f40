using System.Reflection;

namespace Dervanok.Platform;

/// <summary>Facts about the running app.</summary>
public sealed class AppInfo
{
    public string Version { get; init; } = ReadVersion(Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly);

    /// <summary>The running platform's name, such as "LinuxPlayer".</summary>
    public string PlatformName { get; init; } = DetectPlatform();

    /// <summary>Whether the game runs inside an authoring tool; always false in the product.</summary>
    public bool IsAuthoring { get; init; }

    /// <summary>Developer aids are on (the desktop's --dev): pose checks by number keys and the like. Off for players.</summary>
    public bool DeveloperMode { get; init; }

    public static string ReadVersion(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return "WindowsPlayer";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "OSXPlayer";
        }

        return "LinuxPlayer";
    }
}
