using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.Content;

[Collection(GameTestCollection.Name)]
public sealed class SettingsPanelTests
{
    public SettingsPanelTests() => StaticSlots.ResetAll();

    private static HeadlessDriver Open(IPrefs prefs, Action? onClose = null)
    {
        var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("Menu", w =>
        {
            w.CreateObject("Language").Add<GameLanguage>();
            SettingsPanel.Build(w, null, onClose ?? (() => { }));
        });
        d.LoadScene("Menu");
        d.Step();
        return d;
    }

    [Fact]
    public void Controls_change_the_store_and_a_new_panel_shows_the_stored_values()
    {
        var prefs = new MemoryPrefs();
        using (var d = Open(prefs))
        {
            Assert.Equal("80%", d.Find("VolumeValue").Require<Label>().Text);
            Assert.True(d.Click("VolumeUp"));
            Assert.True(d.Click("VolumeUp"));
            Assert.True(d.Click("VolumeUp")); // 110 is clamped to 100
            Assert.True(d.Click("SensitivityDown"));
            Assert.True(d.Click("InvertYToggle"));
            Assert.True(d.Click("FullScreenToggle"));
            d.Step();
            Assert.Equal("100%", d.Find("VolumeValue").Require<Label>().Text);
            Assert.Equal("90%", d.Find("SensitivityValue").Require<Label>().Text);
        }

        var stored = new PlayerSettings(prefs);
        Assert.Equal(100, stored.VolumePercent);
        Assert.Equal(90, stored.SensitivityPercent);
        Assert.True(stored.InvertY);
        Assert.True(stored.FullScreen);

        StaticSlots.ResetAll();
        using var again = Open(prefs);
        Assert.Equal("100%", again.Find("VolumeValue").Require<Label>().Text);
        Assert.Equal("90%", again.Find("SensitivityValue").Require<Label>().Text);
        Assert.True(again.Find("InvertYToggle").Require<Toggle>().IsOn);
        Assert.True(again.Find("FullScreenToggle").Require<Toggle>().IsOn);
    }

    [Fact]
    public void A_change_made_elsewhere_shows_on_the_open_panel()
    {
        var prefs = new MemoryPrefs();
        using var d = Open(prefs);
        new PlayerSettings(prefs).InvertY = true;
        d.Step();
        Assert.True(d.Find("InvertYToggle").Require<Toggle>().IsOn);
    }

    [Fact]
    public void Back_calls_the_close_action_and_the_panel_blocks_clicks_behind_it()
    {
        int closed = 0;
        int behind = 0;
        var prefs = new MemoryPrefs();
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs });
        d.World.Scenes.Register("Menu", w =>
        {
            w.CreateObject("Language").Add<GameLanguage>();
            var under = w.CreateObject("Under").Add<Button>();
            under.Rect = new UIRect(0, 0, 800, 480);
            under.OnClick = () => behind++;
            SettingsPanel.Build(w, null, () => closed++);
        });
        d.LoadScene("Menu");
        d.ClickAt(new System.Numerics.Vector2(20, 20));
        Assert.Equal(0, behind);
        Assert.True(d.Click("SettingsBack"));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Texts_follow_the_language()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(GameLanguage.LanguageKey, "id");
        using var d = Open(prefs);
        Assert.Equal("Kembali", d.Find("SettingsBack").Require<Button>().Text);
        Assert.Equal("Pengaturan", d.Find("SettingsTitle").Require<Label>().Text);
        GameLanguage.gl!.Setlanguage("en");
        d.Step();
        Assert.Equal("Back", d.Find("SettingsBack").Require<Button>().Text);
        Assert.Equal("Settings", d.Find("SettingsTitle").Require<Label>().Text);
    }
}
