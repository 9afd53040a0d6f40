using System.Reflection;
using System.Runtime.CompilerServices;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Services;

namespace Dervanok.Tests;

[Collection(GameTestCollection.Name)]
public sealed class DervanokGameTests
{
    // Static state that is no run's: the service addresses the host sets before it boots the game
    // (from its command line), and the list of level files, read once from the game's own files.
    private static readonly string[] NotSlots = ["Dervanok.Online.ServiceHosts.", "Dervanok.Content.LevelFiles.files"];

    [Fact]
    public void A_new_boot_clears_every_static_slot_a_played_run_filled_though_no_list_names_them()
    {
        StaticSlots.ResetAll();
        var fresh = Slots().ToDictionary(f => Name(f), f => f.GetValue(null));
        List<string> filled;
        using (var h = new GameHarness(new WorldOptions { Seed = 1, WebClient = new Ads.ConnectedWebClient() }, levelCount: 3))
        {
            h.Open();
            h.Driver.StepSeconds(IntroScene.IntroSeconds + 0.2f, 0.1f);
            Assert.Equal(MainMenuScene.Name, h.World.ActiveSceneName);
            h.Driver.LoadScene(Levels.SceneName(1));
            h.Driver.StepSeconds(1.5f, 0.1f);
            Assert.NotNull(GameManager.instance);
            Assert.NotNull(GameLanguage.gl);
            Assert.Equal(3, Levels.Count);
            filled = [.. Slots().Where(f => !Equals(f.GetValue(null), fresh[Name(f)])).Select(Name)];
        }

        // The services, the profile, the level tally, the level-count override and more were filled…
        Assert.True(filled.Count >= 8, string.Join(", ", filled));
        Assert.Contains("Dervanok.GameFlow.GameManager.instance", filled);
        Assert.Contains("Dervanok.Content.Levels.<CountOverride>k__BackingField", filled);

        // …and a new boot finds each as a fresh one does.
        using var next = new DervanokGame();
        Assert.All(Slots(), f => Assert.True(Equals(f.GetValue(null), fresh[Name(f)]), Name(f) + " is left from the run before"));
    }

    [Fact]
    public void The_entry_names_the_first_scene_and_the_settings_it_hands_out_are_the_stores()
    {
        using var h = new GameHarness();
        Assert.Equal(IntroScene.Name, DervanokGame.FirstScene);
        Assert.Contains(DervanokGame.FirstScene, DervanokGame.SceneNames());
        Assert.Equal(h.World.Scenes.Names, DervanokGame.SceneNames());
        int before = HostSettings.Version;
        h.Game.Settings.FrameCap = 144;
        h.Game.Settings.VolumePercent = 35;
        h.Game.Settings.FullScreen = true;
        var player = new PlayerSettings(h.Prefs);
        Assert.Equal((144, 35, true), (player.FrameCap, player.VolumePercent, player.FullScreen));
        Assert.Equal(before + 3, HostSettings.Version);
        h.Open();
        Assert.Equal(DervanokGame.FirstScene, h.World.ActiveSceneName);
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Every static field of the game a run can change: not constant, not read-only, not the compiler's own.</summary>
    private static IEnumerable<FieldInfo> Slots() =>
        typeof(DervanokGame).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<') && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !NotSlots.Any(n => Name(f).StartsWith(n, StringComparison.Ordinal)));
}
