namespace Dervanok.Platform;

public sealed partial class World
{
    /// <summary>
    /// Opens a web page in the system browser: http and https only, anything else is logged and
    /// refused. False when it did not open; see <see cref="LinkNotOpened"/>.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"refused to open '{url}': only http and https addresses open");
            return false;
        }

        bool opened;
        try
        {
            opened = Browser.TryOpen(uri);
        }
        catch (Exception ex)
        {
            Log.Error($"could not open '{uri.AbsoluteUri}': {ex.Message}");
            opened = false;
        }

        if (!opened && LinkNotOpened is { } tell)
        {
            try
            {
                tell(uri.AbsoluteUri);
            }
            catch (Exception ex)
            {
                Log.Error($"telling the player that '{uri.AbsoluteUri}' did not open failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        return opened;
    }

    /// <summary>
    /// Called (game thread) with the address when a web page could not be opened on this system, so
    /// the game can show it to the player to open by hand. Refused addresses are not passed on.
    /// </summary>
    public Action<string>? LinkNotOpened { get; set; }

    /// <summary>True once something asked the app to end; the host closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asked before a quit goes ahead (the game sets it: unsaved progress, say). Returning false keeps
    /// the game running; the guard then asks the player and calls <see cref="Quit(bool)"/> with
    /// force once they choose to go. Game thread.
    /// </summary>
    public Func<bool>? QuitGuard { get; set; }

    /// <summary>Asks the host to end the app after this frame (a menu's Quit). Headless worlds only record it.</summary>
    public void Quit() => Quit(force: false);

    /// <summary>
    /// Asks the host to end the app after this frame. Without <paramref name="force"/> the
    /// <see cref="QuitGuard"/> is asked first; with it (the player chose "quit anyway", or the
    /// system asked the game to end) the quit goes ahead.
    /// </summary>
    public void Quit(bool force)
    {
        if (QuitRequested)
        {
            return;
        }

        if (!force && QuitGuard is { } guard)
        {
            bool go;
            try
            {
                go = guard();
            }
            catch (Exception ex)
            {
                // A broken guard must never keep the player in: log it and quit.
                Log.Error($"the quit guard failed ({ex.GetType().Name}: {ex.Message}); quitting");
                go = true;
            }

            if (!go)
            {
                Log.Info("quit held: the game asks the player first");
                return;
            }
        }

        Log.Info("quit requested");
        QuitRequested = true;
    }
}
