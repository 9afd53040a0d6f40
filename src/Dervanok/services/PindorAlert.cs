using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Services;

/// <summary>The alert service: remembers the latest title and text and opens one more alert window per call.</summary>
public sealed class PindorAlert : Component
{
    public static PindorAlert? me;

    static PindorAlert() => StaticSlots.Register(typeof(PindorAlert), ResetSlots);

    private static void ResetSlots() => me = null;

    /// <summary>Template path of the alert window; its root carries a <see cref="Services.calert"/>.</summary>
    public string? calert;

    public string alerttitle = "Alert Title";

    public string alertcontent = "Alert Content";

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        me = this;
    }

    /// <summary>Texts are shown as passed; callers that want them translated pass them through Say first.</summary>
    public void Alert(string title, string content)
    {
        alerttitle = title;
        alertcontent = content;
        if (string.IsNullOrEmpty(calert))
        {
            Log.Error($"alert \"{title}\" not shown: no alert window template is set");
        }
        else
        {
            World.Instantiate(calert);
        }

        var manager = GameManager.instance;
        if (manager is null)
        {
            Log.Error("alert opened before the game manager started; running flag not cleared");
            return;
        }

        manager.isrunning = false;
    }
}
