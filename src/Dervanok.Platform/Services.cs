using System.Reflection;

namespace Dervanok.Platform;

/// <summary>The screen as the game asks for it. The host applies a requested resolution to its logical canvas.</summary>
public sealed class ScreenInfo
{
    public const int LogicalWidth = 800;
    public const int LogicalHeight = 480;

    public int Width { get; private set; } = LogicalWidth;

    public int Height { get; private set; } = LogicalHeight;

    /// <summary>Whether the game asked for full screen. The desktop starts windowed unless the player asks.</summary>
    public bool FullScreenRequested { get; private set; }

    /// <summary>Counts requests so a host can tell a new one from an old one.</summary>
    public int RequestVersion { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"ignored screen resolution {width}x{height}");
            return;
        }

        Width = width;
        Height = height;
        FullScreenRequested = fullScreen;
        RequestVersion++;
    }
}

/// <summary>Facts about the running app.</summary>
public sealed class AppInfo
{
    public string Version { get; init; } = ReadVersion(Assembly.GetEntryAssembly() ?? typeof(AppInfo).Assembly);

    /// <summary>The running platform's name, such as "LinuxPlayer".</summary>
    public string PlatformName { get; init; } = DetectPlatform();

    /// <summary>Whether the game runs inside an authoring tool; always false in the product.</summary>
    public bool IsAuthoring { get; init; }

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

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    void Open(Uri url);
}

/// <summary>Remembers what it was asked to open; headless worlds use it.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = [];

    public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
}

/// <summary>Integer and float draws; seedable so tests repeat.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A draw from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>; the lower bound when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + ((float)random.NextDouble() * (max - min));

    public float Value => (float)random.NextDouble();
}
