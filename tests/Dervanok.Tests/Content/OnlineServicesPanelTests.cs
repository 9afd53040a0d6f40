using Dervanok.Content;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Platform.Web;
using Dervanok.Services;
using Dervanok.Tests.Support;
using Dervanok.Texts;

namespace Dervanok.Tests.Content;

/// <summary>
/// Settings → Online services: Local and Off are taken at once and stored; a shared server is kept
/// only when its health check answers, one check at a time; the settings row shows the choice.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class OnlineServicesPanelTests : IDisposable
{
    private readonly MemoryPrefs prefs = new();
    private readonly RecordingServicesSwitch services = new();
    private readonly HttpWebClient web = new();
    private readonly HeadlessDriver d;

    public OnlineServicesPanelTests()
    {
        StaticSlots.ResetAll();
        d = new HeadlessDriver(new WorldOptions { Prefs = prefs, Services = services, WebClient = web, WebTimeout = TimeSpan.FromSeconds(2) });
        d.World.Scenes.Register("Menu", w =>
        {
            w.CreateObject("Language").Add<GameLanguage>();
            SettingsPanel.Build(w, null, () => { });
        });
        d.LoadScene("Menu");
        d.Step();
    }

    public void Dispose()
    {
        d.Dispose();
        web.Dispose();
    }

    private string Status => d.Find(OnlineServicesPanel.StatusName).Require<Label>().Text;

    private string Caption => d.Find("OnlineServicesButton").Require<Button>().Text;

    private void Open()
    {
        Assert.True(d.Click("OnlineServicesButton"));
        d.Step();
    }

    [Fact]
    public void Local_and_off_are_taken_at_once_stored_and_shown_on_the_settings_row()
    {
        Assert.StartsWith(GameTexts.ServicesLocal.English, Caption, StringComparison.Ordinal);
        Open();
        Assert.Equal(GameTexts.ServicesLocalSays.English, Status);

        Assert.True(d.Click(OnlineServicesPanel.OffName));
        d.Step();
        Assert.Equal(ServicesMode.Off, services.Mode);
        Assert.Equal("off", prefs.GetString(OnlineServicesSetting.ModeKey));
        Assert.Equal(GameTexts.ServicesOffSays.English, Status);
        Assert.StartsWith(GameTexts.ServicesOff.English, Caption, StringComparison.Ordinal);

        Assert.True(d.Click(OnlineServicesPanel.LocalName));
        d.Step();
        Assert.Equal(ServicesMode.Local, services.Mode);
        Assert.Equal(ServicesMode.Local, new OnlineServicesSetting(prefs).Mode);
        Assert.Equal(2, services.Switches);

        // Back closes the panel; the settings stay open.
        Assert.True(d.Click(OnlineServicesPanel.BackName));
        d.Step();
        Assert.Null(d.World.FindAny(OnlineServicesPanel.ObjectName));
        Assert.NotNull(d.World.FindAny(SettingsPanel.ObjectName));
    }

    [Fact]
    public void A_shared_server_that_answers_its_health_check_is_kept_and_used()
    {
        using var server = new LocalHttpServer(r => r.Target == "/healthz" ? Reply.Text("Healthy") : Reply.Text("no", 404, "Not Found"));
        Open();
        Assert.True(d.Click(OnlineServicesPanel.ServerName));
        d.Find(OnlineServicesPanel.AddressName).Require<InputField>().Text = $" 127.0.0.1:{server.Port}/ ";
        Assert.True(d.Click(OnlineServicesPanel.ConnectName));
        d.Step(0f);
        Assert.Equal(GameTexts.ServerChecking.With(server.BaseUrl).English, Status);

        // One check at a time: Connect again while the first is out asks nothing more.
        Assert.False(d.Click(OnlineServicesPanel.ConnectName));
        Assert.True(RealTime.Pump(d, () => services.Mode == ServicesMode.Server));

        Assert.Equal(server.BaseUrl, services.ServerAddress);
        var stored = new OnlineServicesSetting(prefs);
        Assert.Equal(ServicesMode.Server, stored.Mode);
        Assert.Equal(server.BaseUrl, stored.Address);
        Assert.Equal(GameTexts.ServicesServerSays.With(server.BaseUrl).English, Status);
        Assert.Equal(["/healthz"], server.Received.Select(r => r.Target));
        Assert.True(d.Find(OnlineServicesPanel.ConnectName).Require<Button>().Interactable);
    }

    public static TheoryData<string> Silent => ["404", "closed", "held"];

    [Theory]
    [MemberData(nameof(Silent))]
    public void A_server_that_does_not_answer_changes_nothing_and_says_so(string how)
    {
        using var server = new LocalHttpServer(_ => how == "held" ? new Reply { Hold = true } : Reply.Text("no", 404, "Not Found"));
        string address = how == "closed" ? $"http://127.0.0.1:{LocalHttpServer.ClosedPort()}" : server.BaseUrl;
        Open();
        d.Find(OnlineServicesPanel.AddressName).Require<InputField>().Text = address;
        Assert.True(d.Click(OnlineServicesPanel.ConnectName));

        Assert.True(RealTime.Pump(d, () => Status == GameTexts.ServerSilent.With(address).English), Status);
        Assert.Equal(0, services.Switches);
        Assert.Equal(ServicesMode.Local, new OnlineServicesSetting(prefs).Mode);
        Assert.Equal("", prefs.GetString(OnlineServicesSetting.AddressKey));
        Assert.True(d.Find(OnlineServicesPanel.ConnectName).Require<Button>().Interactable);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://files.example")]
    [InlineData("http://user:secret@example.org")]
    public void An_address_that_is_no_server_address_is_refused_without_a_request(string typed)
    {
        Open();
        d.Find(OnlineServicesPanel.AddressName).Require<InputField>().Text = typed;
        Assert.True(d.Click(OnlineServicesPanel.ConnectName));
        d.Step();
        Assert.Equal(GameTexts.NotAServerAddress.English, Status);
        Assert.Equal(0, services.Switches);
    }

    [Fact]
    public void The_panel_speaks_indonesian_when_the_player_does()
    {
        GameLanguage.gl!.Setlanguage(GameLanguage.Indonesian);
        d.Step();
        Open();
        Assert.Equal(GameTexts.ServicesLocalSays.Indonesian, Status);
        Assert.StartsWith(GameTexts.ServicesLocal.Indonesian, Caption, StringComparison.Ordinal);
    }
}
