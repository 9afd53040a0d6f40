namespace Dervanok.Platform;

public sealed partial class World
{
    /// <summary>Opens a web page in the system browser: http and https only, anything else is logged and refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open '{url}': only http and https addresses open");
            return false;
        }

        try
        {
            Browser.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>True once something asked the app to end; the host closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the app after this frame (a menu's Quit). Headless worlds only record it.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            Log.Info("quit requested");
            QuitRequested = true;
        }
    }
}
