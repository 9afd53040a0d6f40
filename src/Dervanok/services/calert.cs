/*
 * Fills an alert window once, in OnStart, from the texts PindorAlert.me holds at that moment;
 * CloseAlert then sets the game manager's running flag and destroys the owning object.
 */
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Services;

/// <summary>An open alert window: copies the remembered texts when it starts and closes on its own.</summary>
#pragma warning disable CS8981 // the window component keeps its given lower-case name
public sealed class calert : Component
#pragma warning restore CS8981
{
    public Label? alerttitle;

    public Label? alertcontent;

    protected override void OnStart()
    {
        var service = PindorAlert.me;
        if (service is null)
        {
            Log.Error("alert window started without the alert service");
            return;
        }

        // Each label is optional: an unset one is skipped and the other is still filled.
        if (alerttitle is not null)
        {
            alerttitle.Text = service.alerttitle;
        }

        if (alertcontent is not null)
        {
            alertcontent.Text = service.alertcontent;
        }
    }

    public void CloseAlert()
    {
        if (GameManager.instance is { } manager)
        {
            manager.isrunning = true;
        }
        else
        {
            Log.Error("alert closed without the game manager; running flag not set");
        }

        // Runs after either branch, so the window closes even when no manager exists.
        Owner.Destroy();
    }
}
