using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Texts;

namespace Dervanok.Online;

/// <summary>
/// The online-services panel's logic: Local and Off are taken at once; a shared server is kept only
/// after its health check answers, one check at a time. The choice is stored and the host moves to
/// it; the current one is marked.
/// </summary>
public sealed class OnlineServicesChoice : Component
{
    public Button? local;
    public Button? server;
    public Button? off;
    public Button? connect;
    public InputField? address;
    public Label? status;

    /// <summary>How the chosen mode's button looks, and how the others do.</summary>
    public ButtonStyle chosenStyle = null!;
    public ButtonStyle otherStyle = null!;

    private OnlineServicesSetting setting = null!;
    private bool checking;
    private bool askingForServer;

    /// <summary>True while a server's health check is out.</summary>
    public bool Checking => checking;

    protected override void OnStart()
    {
        setting = new OnlineServicesSetting(World.Prefs);
        if (address is not null && address.Text.Length == 0)
        {
            address.Text = World.Services.Mode == ServicesMode.Server ? World.Services.ServerAddress : setting.Address;
        }

        Show(Current());
    }

    public void ChooseLocal() => Choose(ServicesMode.Local);

    public void ChooseOff() => Choose(ServicesMode.Off);

    /// <summary>The shared-server button: the address field and Connect do the rest.</summary>
    public void ChooseServer()
    {
        if (checking)
        {
            return;
        }

        askingForServer = true;
        Show(World.Services.Mode == ServicesMode.Server ? Current() : GameTexts.ServicesAskServer);
    }

    /// <summary>Checks the typed address's health and, when it answers, moves there.</summary>
    public void Connect()
    {
        if (checking)
        {
            return;
        }

        askingForServer = true;
        string typed = address?.Text ?? "";
        if (OnlineServicesSetting.NormaliseAddress(typed) is not { } a)
        {
            Show(GameTexts.NotAServerAddress);
            return;
        }

        StartRoutine(Check(a));
    }

    private void Choose(ServicesMode mode)
    {
        if (checking)
        {
            return;
        }

        askingForServer = false;
        setting.Set(mode);
        World.Services.Use(mode, "");
        Show(Current());
    }

    private IEnumerator<Wait> Check(string a)
    {
        checking = true;
        Show(GameTexts.ServerChecking.With(a));
        try
        {
            using var health = World.Web.Get(a + ServiceHosts.HealthPath);
            yield return Wait.For(health);
            if (health.Result == WebResult.Success)
            {
                setting.Set(ServicesMode.Server, a);
                World.Services.Use(ServicesMode.Server, a);
                Log.Info($"online services: the shared server at {a} answers; stored");
                Show(Current());
            }
            else
            {
                Log.Info($"online services: the server at {a} does not answer its health check ({health.Result}: {health.Error}); nothing changed");
                Show(GameTexts.ServerSilent.With(a));
            }
        }
        finally
        {
            checking = false;
            Mark();
        }
    }

    private GameText Current() => World.Services.Mode switch
    {
        ServicesMode.Server => GameTexts.ServicesServerSays.With(World.Services.ServerAddress),
        ServicesMode.Off => GameTexts.ServicesOffSays,
        _ => GameTexts.ServicesLocalSays,
    };

    private void Show(GameText text)
    {
        if (status is not null)
        {
            Language.Follow(status.Owner, text);
        }

        Mark();
    }

    private void Mark()
    {
        var mode = World.Services.Mode;
        Style(local, mode == ServicesMode.Local && !askingForServer);
        Style(server, mode == ServicesMode.Server || askingForServer);
        Style(off, mode == ServicesMode.Off && !askingForServer);
        if (connect is not null)
        {
            connect.Interactable = !checking;
        }
    }

    private void Style(Button? b, bool chosen)
    {
        if (b is not null)
        {
            Ui.Apply(b, chosen ? chosenStyle : otherStyle);
        }
    }
}
