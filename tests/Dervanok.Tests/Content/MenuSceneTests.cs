using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Tests.Services;

namespace Dervanok.Tests.Content;

[Collection(GameTestCollection.Name)]
public sealed class MenuSceneTests
{
    public MenuSceneTests() => StaticSlots.ResetAll();

    private static HeadlessDriver Start(IPrefs prefs, string scene = MainMenuScene.Name)
    {
        var d = GameHarness.Boot(new WorldOptions { Prefs = prefs, App = new AppInfo { Version = "1.2.3" }, WebClient = new Ads.ConnectedWebClient() });
        if (!d.World.Scenes.Contains(MainMenuScene.LevelSelectorScene))
        {
            d.World.Scenes.Register(MainMenuScene.LevelSelectorScene, w => w.CreateObject("Selector"));
        }

        d.LoadScene(scene);
        d.Step();
        return d;
    }

    private static string TextOf(HeadlessDriver d, string name)
    {
        var o = d.Find(name);
        return o.Get<Label>()?.Text ?? o.Get<Button>()?.Text ?? o.Require<Toggle>().Text;
    }

    private static List<string> ShownTexts(World w)
    {
        var texts = new List<string>();
        foreach (var el in w.UI.DrawOrder)
        {
            var t = el switch
            {
                Label l => l.Text,
                Button b => b.Text,
                Toggle g => g.Text,
                _ => "",
            };
            if (t.Length > 0)
            {
                texts.Add(t);
            }
        }

        return texts;
    }

    [Fact]
    public void The_menu_switches_to_indonesian_and_back_and_the_choice_survives_a_restart()
    {
        var prefs = new MemoryPrefs();
        using (var d = Start(prefs))
        {
            Assert.Equal("Play", TextOf(d, "MenuPlayButton"));
            Assert.Equal("How to Play", TextOf(d, "HowToPlayTitle"));
            Assert.Equal(GameLanguage.VisitInvitation, TextOf(d, "VisitSite"));
            Assert.True(d.FindAny("HowToPlayEnglish").ActiveSelf);
            Assert.False(d.FindAny("HowToPlayIndonesian").ActiveSelf);

            Assert.True(d.Click("IndonesianButton"));
            d.Step();
            Assert.Equal("id", prefs.GetString("GameLanguage"));
            Assert.Equal("Mainkan", TextOf(d, "MenuPlayButton"));
            Assert.Equal("Cara Main", TextOf(d, "HowToPlayTitle"));
            Assert.Equal("Pengaturan", TextOf(d, "SettingsButton"));
            Assert.Equal("Game Lainnya", TextOf(d, "MoreGamesButton"));
            Assert.Equal(GameLanguage.VisitInvitationId, TextOf(d, "VisitSite"));
            Assert.True(d.FindAny("HowToPlayIndonesian").ActiveSelf);
            Assert.False(d.FindAny("HowToPlayEnglish").ActiveSelf);
        }

        using (var d = Start(prefs))
        {
            Assert.Equal("Mainkan", TextOf(d, "MenuPlayButton"));
            Assert.True(d.Click("EnglishButton"));
            d.Step();
            Assert.Equal("Play", TextOf(d, "MenuPlayButton"));
            Assert.True(d.FindAny("HowToPlayEnglish").ActiveSelf);
        }

        Assert.Equal("en", prefs.GetString("GameLanguage"));
    }

    /// <summary>
    /// Every panel the main menu opens keeps below the banner strip at the top of the canvas (the
    /// banner is drawn over all of them) and inside the canvas: the settings' title and the
    /// controls' title were under it.
    /// </summary>
    [Theory]
    [InlineData(SettingsPanel.ObjectName, "SettingsButton")]
    [InlineData(ControlsView.ObjectName, "SettingsButton", "ControlsButton")]
    [InlineData(OnlineServicesPanel.ObjectName, "SettingsButton", "OnlineServicesButton")]
    [InlineData(CoinShop.RootName, LevelHud.CoinShopButtonName)]
    [InlineData("LeaderboardPanel", "LeaderboardButton")]
    public void A_menu_panel_keeps_below_the_banner_strip(string panel, params string[] clicks)
    {
        using var d = Start(new MemoryPrefs());
        foreach (var c in clicks)
        {
            Assert.True(d.Click(c), $"{c} took no click");
            d.Step();
        }

        var root = d.World.Find(panel);
        Assert.NotNull(root);
        var parts = new List<string>();
        foreach (var el in d.World.UI.DrawOrder)
        {
            if (Within(el.Owner, root!))
            {
                var r = el.ScreenRect;
                if (r.Y < AdPlacements.BannerStrip - 0.5f || r.Y + r.Height > ScreenInfo.LogicalHeight + 0.5f || r.X < -0.5f || r.X + r.Width > ScreenInfo.LogicalWidth + 0.5f)
                {
                    parts.Add($"{el.Owner.Name} at {r}");
                }
            }
        }

        Assert.True(parts.Count == 0, $"{panel} reaches under the banner strip or off the canvas: {string.Join(", ", parts)}");
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    [Theory]
    [InlineData(MainMenuScene.Name)]
    [InlineData(TheEndScene.Name)]
    public void In_indonesian_no_text_of_the_table_is_left_in_english(string scene)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("GameLanguage", "id");
        using var d = Start(prefs, scene);
        d.StepSeconds(TheEndScene.RevealAfter + 0.5f, 0.1f);
        var english = new HashSet<string>(StringComparer.Ordinal);
        var indonesian = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in LanguageTests.Table)
        {
            if ((string)row[1] != GameLanguage.Untranslated)
            {
                english.Add((string)row[0]);
                indonesian.Add((string)row[1]);
            }
        }

        var shown = ShownTexts(d.World);
        Assert.NotEmpty(shown);
        Assert.DoesNotContain("Untranslated", shown);
        Assert.All(shown, t => Assert.True(!english.Contains(t) || indonesian.Contains(t), $"'{t}' is shown untranslated"));
    }

    [Fact]
    public void Play_opens_the_level_selector_and_quit_asks_the_app_to_end()
    {
        using var d = Start(new MemoryPrefs());
        Assert.True(d.Click("QuitButton"));
        Assert.True(d.World.QuitRequested);
        Assert.True(d.Click("MenuPlayButton"));
        d.Step();
        Assert.Equal("LevelSelector", d.World.ActiveSceneName);
    }

    [Fact]
    public void Settings_open_over_the_menu_once_and_close_with_back()
    {
        using var d = Start(new MemoryPrefs());
        Assert.True(d.Click("SettingsButton"));
        d.Step();
        Assert.Single(d.World.FindAllWithTag("Untagged"), o => o.Name == SettingsPanel.ObjectName);

        // The modal panel takes the clicks; the menu behind it does not react.
        Assert.False(d.Click("MenuPlayButton"));
        d.Step();
        Assert.Equal(MainMenuScene.Name, d.World.ActiveSceneName);

        Assert.True(d.Click("VolumeDown"));
        Assert.True(d.Click("SettingsBack"));
        d.Step();
        Assert.Null(d.World.Find(SettingsPanel.ObjectName));
        Assert.Equal(70, new PlayerSettings(d.World.Prefs).VolumePercent);
        Assert.True(d.Click("SettingsButton"));
        d.Step();
        Assert.NotNull(d.World.Find(SettingsPanel.ObjectName));
    }

    [Theory]
    [InlineData("OtherGameOne", PindorSocials.OtherGameOnePage)]
    [InlineData("OtherGameTwo", PindorSocials.OtherGameTwoPage)]
    [InlineData("MakerSiteButton", PindorSocials.MakerSite)]
    [InlineData("VisitSite", PindorSocials.MakerSite)]
    public void Links_open_the_makers_pages(string button, string url)
    {
        using var d = Start(new MemoryPrefs());
        Assert.True(d.Click(button));
        Assert.Equal([url], ((RecordingBrowser)d.World.Browser).Opened);
        Assert.Contains(PindorSocials.MakerDomain, url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_menu_shows_the_version_and_keeps_the_services_across_its_reloads()
    {
        using var d = Start(new MemoryPrefs());
        Assert.Equal("1.2.3", TextOf(d, "Version"));
        var gm = GameManager.instance!;
        var gl = GameLanguage.gl!;
        var alert = PindorAlert.me!;
        Assert.True(d.Click("IndonesianButton"));
        d.Step();
        Assert.Same(gm, GameManager.instance);
        Assert.Same(gl, GameLanguage.gl);
        Assert.Same(alert, PindorAlert.me);
        Assert.Single(d.World.FindComponents<GameManager>());
    }

    [Fact]
    public void The_end_shows_its_title_then_the_way_back_to_the_menu()
    {
        using var d = Start(new MemoryPrefs(), TheEndScene.Name);
        Assert.Equal("The End", TextOf(d, "EndTitle"));
        Assert.Null(d.World.Find("MainMenuButton"));
        d.StepSeconds(TheEndScene.RevealAfter, 0.1f);
        Assert.True(d.Click("MainMenuButton"));
        d.Step();
        Assert.Equal(MainMenuScene.Name, d.World.ActiveSceneName);
    }
}
