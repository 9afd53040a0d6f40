using System.Text.RegularExpressions;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Tests.Content;

/// <summary>
/// Builds every registered scene and every template once in English and once in Indonesian and
/// reads every text on screen, hidden parts included: a text of our own content that reads the
/// same in both languages was left in one of them. New scenes and templates are covered as soon
/// as the content registers them.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed partial class LanguageSweepTests
{
    /// <summary>Texts the same in both languages on purpose: names, key names, and the texts that the game's rules write themselves.</summary>
    private static readonly HashSet<string> SameInBoth = new(StringComparer.Ordinal)
    {
        "DERVANOK", "S N I P E R",         // the game's name
        "English", "Indonesia",            // each language button names its language in that language
        "pindorgames.com",                 // the maker's site
        "OK",                              // the same word in Indonesian
        "X",                               // a close button's cross
        "MISSION FAILED",                  // written by the soldier who escapes
        "Alert Title", "Alert Content",    // an alert's placeholders, replaced by the texts of whoever opens it
        "Esc", "Shift", "Enter", "F11", "F12",
    };

    /// <summary>Scenes no player reaches: the window demo of the developers.</summary>
    private static readonly HashSet<string> DeveloperScenes = new(StringComparer.Ordinal) { DemoScene.Name };

    /// <summary>Texts the game's rules build themselves, and texts with no words in them (numbers, arrows, coin amounts).</summary>
    [GeneratedRegex(@"^(\d+ of \d+ killed\.|Level \d+|v?[\d.,:+\-x×/%<> ]*)$")]
    private static partial Regex RuleOrNoWords();

    public static TheoryData<string> AllScenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in DervanokGame.SceneNames())
        {
            if (!DeveloperScenes.Contains(name))
            {
                data.Add(name);
            }
        }

        data.Add(TemplatesScene);
        return data;
    }

    private const string TemplatesScene = "(every template)";

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void A_scene_shows_no_text_of_our_content_in_the_other_language(string scene)
    {
        var english = TextsOf(scene, GameLanguage.English);
        var indonesian = TextsOf(scene, GameLanguage.Indonesian);

        Assert.DoesNotContain(GameLanguage.Untranslated, indonesian);
        var left = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in english)
        {
            if (indonesian.Contains(text) && !SameInBoth.Contains(text) && !RuleOrNoWords().IsMatch(text))
            {
                left.Add(text);
            }
        }

        Assert.True(left.Count == 0, $"{scene} shows these texts in both languages: \"" + string.Join("\", \"", left) + "\"");
    }

    [Fact]
    public void Every_own_text_of_the_table_reads_differently_in_the_two_languages()
    {
        Assert.NotEmpty(GameTexts.All);
        var faults = TableFaults(GameTexts.All.Select(t => (t.Key, t.English, t.Indonesian)), GameTexts.SameInBoth.Select(t => t.Key).ToHashSet());
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // Every row is found by its id.
        Assert.All(GameTexts.All, t => Assert.Same(t, GameTexts.Find(t.Key)));
    }

    [Fact]
    public void The_table_check_catches_a_row_left_in_english_an_empty_form_and_a_lost_hole()
    {
        var faults = TableFaults(
            [("Same", "Left alone", "Left alone"), ("Empty", "Words", ""), ("Hole", "MISSION {0}", "MISI"), ("Fine", "Play offline", "Main offline")],
            new HashSet<string>(StringComparer.Ordinal));
        Assert.Equal(3, faults.Count);
        Assert.Contains(faults, f => f.StartsWith("Same", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Empty", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("Hole", StringComparison.Ordinal));
    }

    /// <summary>What is wrong with rows of the text table: a form missing, the same text in both languages (unless allowed), holes that differ.</summary>
    private static List<string> TableFaults(IEnumerable<(string Key, string English, string Indonesian)> rows, HashSet<string> sameAllowed)
    {
        var faults = new List<string>();
        foreach (var (key, en, id) in rows)
        {
            if (string.IsNullOrWhiteSpace(en) || string.IsNullOrWhiteSpace(id))
            {
                faults.Add($"{key}: a form is empty");
            }
            else if (string.Equals(en, id, StringComparison.Ordinal) && !sameAllowed.Contains(key))
            {
                faults.Add($"{key}: \"{en}\" reads the same in both languages");
            }

            var holesEn = Holes().Matches(en).Select(m => m.Value).Order(StringComparer.Ordinal);
            var holesId = Holes().Matches(id).Select(m => m.Value).Order(StringComparer.Ordinal);
            if (!holesEn.SequenceEqual(holesId))
            {
                faults.Add($"{key}: the holes differ between the languages");
            }
        }

        return faults;
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Holes();

    [Fact]
    public void The_sweep_sees_hidden_parts_and_catches_a_text_left_in_English()
    {
        var texts = TextsOf(LevelSelectorScene.Name, GameLanguage.Indonesian, w =>
        {
            var o = w.CreateObject("Forgotten");
            o.Add(new Label { Text = "Forgotten words" });
            o.Hide();
        });
        Assert.Contains("Forgotten words", texts);
        Assert.Contains("TERKUNCI", texts);
    }

    /// <summary>Every text on the scene's elements after it has run a little, with every hidden object shown for two frames (but the other language's half of a switcher).</summary>
    private static HashSet<string> TextsOf(string scene, string language, Action<World>? extra = null)
    {
        var prefs = new MemoryPrefs();
        prefs.SetString(GameLanguage.LanguageKey, language);
        using var d = GameHarness.Boot(new WorldOptions { Prefs = prefs, Seed = 3 });
        try
        {
            d.LoadScene(DervanokGame.FirstScene);
            if (scene == TemplatesScene)
            {
                d.LoadScene(MainMenuScene.Name);
                foreach (var path in d.World.Templates.Paths.ToList())
                {
                    d.World.Instantiate(path);
                }
            }
            else
            {
                d.LoadScene(scene);
            }

            extra?.Invoke(d.World);
            d.StepSeconds(0.5f, 0.1f);

            // What a language switcher keeps hidden is the other language's version: it stays hidden.
            var otherLanguage = new HashSet<SceneObject>();
            foreach (var s in d.World.FindComponents<Switcher>())
            {
                var other = language == GameLanguage.Indonesian ? s.enel : s.idel;
                if (other is not null)
                {
                    otherLanguage.Add(other);
                }
            }

            foreach (var e in d.World.FindComponents<UIElement>())
            {
                var chain = new List<SceneObject>();
                for (var o = e.Owner; o is not null; o = o.Parent)
                {
                    chain.Add(o);
                }

                if (!chain.Exists(otherLanguage.Contains))
                {
                    chain.ForEach(o => o.Show());
                }
            }

            d.Step();
            d.Step();
            var texts = new HashSet<string>(StringComparer.Ordinal);
            void Add(UIElement e, string? t)
            {
                if (e.Owner.ActiveInHierarchy && !string.IsNullOrWhiteSpace(t))
                {
                    texts.Add(t.Trim());
                }
            }

            foreach (var l in d.World.FindComponents<Label>())
            {
                Add(l, l.Text);
            }

            foreach (var b in d.World.FindComponents<Button>())
            {
                Add(b, b.Text);
                Add(b, b.Hint);
            }

            foreach (var t in d.World.FindComponents<Toggle>())
            {
                Add(t, t.Text);
            }

            foreach (var f in d.World.FindComponents<InputField>())
            {
                Add(f, f.Placeholder);
            }

            return texts;
        }
        finally
        {
            StaticSlots.ResetAll();
        }
    }
}
