/*
 * Runs the game twice on one SQLite folder and checks that language, settings and player id
 * outlive the first run. Boot starts a driver on a given store and waits until the main menu is
 * open, so both halves of the test begin at the same place. The first half changes values only by
 * clicking, and the second reads them back through the static slots and the on-screen controls.
 */
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;

namespace Dervanok.Tests.GameFlow;

/// <summary>A player's run on the SQLite store the desktop uses, with the game started twice.</summary>
[Collection(GameTestCollection.Name)]
public sealed class RestartOnRealStoreTests : IDisposable
{
    private readonly TempFolder temp = new("state");

    public RestartOnRealStoreTests() => StaticSlots.ResetAll();

    public void Dispose()
    {
        StaticSlots.ResetAll();
        temp.Dispose();
    }

    private static HeadlessDriver Boot(IPrefs prefs)
    {
        var d = GameHarness.Boot(new WorldOptions { Prefs = prefs, WebClient = new Ads.ConnectedWebClient() });
        d.LoadScene(DervanokGame.FirstScene);
        // The intro lasts about four seconds, so 4.2 leaves a small margin before the menu is
        // expected.
        d.StepSeconds(4.2f, 0.1f);
        Assert.Equal(MainMenuScene.Name, d.World.ActiveSceneName);
        return d;
    }

    [Fact]
    public void Language_settings_and_profile_are_still_there_after_a_restart()
    {
        string playerId;
        // The store is declared before the driver, so the driver is disposed first and can still
        // use the store while it shuts down.
        using (var prefs = SqlitePrefs.Open(temp.Path))
        using (var d = Boot(prefs))
        {
            playerId = GameManager.gdt!.playerid;
            Assert.True(d.Click("IndonesianButton"));
            d.Step();
            Assert.Equal("Mainkan", d.Find("MenuPlayButton").Require<Button>().Text);
            Assert.True(d.Click("EnglishButton"));
            d.Step();
            Assert.Equal("Play", d.Find("MenuPlayButton").Require<Button>().Text);
            // Ends on Indonesian, so a restart that lost the choice and came up in English would
            // fail.
            Assert.True(d.Click("IndonesianButton"));
            d.Step();

            Assert.True(d.Click("SettingsButton"));
            d.Step();
            // One click on each control is what the second run must show again, as 70%, 110% and a
            // switched-on toggle.
            Assert.True(d.Click("VolumeDown"));
            Assert.True(d.Click("SensitivityUp"));
            Assert.True(d.Click("InvertYToggle"));
            Assert.True(d.Click("SettingsBack"));
            d.Step();
        }

        using (var prefs = SqlitePrefs.Open(temp.Path))
        using (var d = Boot(prefs))
        {
            Assert.Equal("id", GameLanguage.gl!.currentLanguage);
            Assert.Equal("Mainkan", d.Find("MenuPlayButton").Require<Button>().Text);
            Assert.Equal(playerId, GameManager.gdt!.playerid);

            Assert.True(d.Click("SettingsButton"));
            d.Step();
            Assert.Equal("70%", d.Find("VolumeValue").Require<Label>().Text);
            Assert.Equal("110%", d.Find("SensitivityValue").Require<Label>().Text);
            Assert.True(d.Find("InvertYToggle").Require<Toggle>().IsOn);
            Assert.True(d.Click("SettingsBack"));
            d.Step();

            Assert.True(d.Click("MenuPlayButton"));
            d.Step();
            Assert.Equal("LevelSelector", d.World.ActiveSceneName);
        }
    }
}
