using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.GameFlow;

/// <summary>
/// The level selector screen: shows the selected level's name and picture, the play control or the
/// lock, and steps through all levels. Browsing changes the progress record in memory only.
/// </summary>
public sealed class LevelSelector : Component
{
    public const string PicturePrefix = "Levelpics/";
    public const string LevelScenePrefix = "Level";

    /// <summary>The play control; shown for an unlocked level.</summary>
    public SceneObject? playbutton;

    /// <summary>The lock picture; shown for a locked level.</summary>
    public SceneObject? lockimage;

    /// <summary>The object whose label names the level.</summary>
    public SceneObject? leveltext;

    /// <summary>The image whose picture becomes the level's picture.</summary>
    public Image? levelimage;

    /// <summary>Moves to the next level, locked ones included, up to the last level.</summary>
    public void GoNext()
    {
        var g = Progress();
        if (g is null || g.selectedlevel >= Game.maxlevel)
        {
            return;
        }

        g.selectedlevel++;
        ShowLevel(g);
        TogglePlayButton();
    }

    /// <summary>Moves to the previous level, down to level 1.</summary>
    public void GoPrev()
    {
        var g = Progress();
        if (g is null || g.selectedlevel <= 1)
        {
            return;
        }

        g.selectedlevel--;
        ShowLevel(g);
        TogglePlayButton();
    }

    /// <summary>Stops the music and opens the selected level. Hiding the play control is the only guard against a locked level.</summary>
    public void PlayGame()
    {
        var g = Progress();
        if (g is null)
        {
            return;
        }

        GameMusic.gm?.Stop();
        World.LoadScene(LevelScenePrefix + g.selectedlevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Shows the lock for a locked level, the play control otherwise.</summary>
    public void TogglePlayButton()
    {
        var g = Progress();
        if (g is null)
        {
            return;
        }

        bool locked = g.selectedlevel > g.unlockedlevel;
        playbutton?.SetActive(!locked);
        lockimage?.SetActive(locked);
    }

    protected override void OnStart()
    {
        var music = GameMusic.gm;
        if (music is not null && !music.IsPlaying)
        {
            music.Play();
        }

        var g = Progress();
        if (g is null)
        {
            return;
        }

        ShowLevel(g);
        TogglePlayButton();
    }

    /// <summary>
    /// The progress record, its selected level held within the levels that exist: a damaged record
    /// (level 99, level -5) must not strand the player on a level with nothing to play. Only the
    /// record in memory changes; nothing here is saved.
    /// </summary>
    private GameData? Progress()
    {
        var g = Game.gdt;
        if (g is null)
        {
            Log.Error("level selector: no level progress (the first scene's Game has not started)");
            return null;
        }

        int held = Math.Clamp(g.selectedlevel, 1, Math.Max(Game.maxlevel, 1));
        if (held != g.selectedlevel)
        {
            Log.Info($"level selector: selected level {g.selectedlevel} does not exist; showing level {held}");
            g.selectedlevel = held;
        }

        return g;
    }

    private void ShowLevel(GameData g)
    {
        var n = g.selectedlevel.ToString(CultureInfo.InvariantCulture);
        var label = leveltext?.GetInChildren<Label>();
        if (label is not null)
        {
            label.Text = "Level " + n;
        }

        if (levelimage is not null)
        {
            // A missing picture clears the override, so the image shows its own default picture.
            levelimage.OverridePicture = World.LoadPicture(PicturePrefix + n);
        }
    }
}
