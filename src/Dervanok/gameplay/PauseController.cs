using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Pauses a mission on Esc or when the window loses focus: game time stands still, the cursor is
/// freed and the pause menu shows (resume, settings, back to the level selector).
/// </summary>
public sealed class PauseController : Component
{
    /// <summary>The key that always pauses, whatever else the pause action is bound to.</summary>
    public const string PauseKey = "escape";
    public const string SelectorScene = "LevelSelector";

    /// <summary>The reason under which the pause menu holds game time.</summary>
    public const string HoldReason = "pause menu";

    /// <summary>The pause menu panel.</summary>
    public SceneObject? menu;

    /// <summary>Opens the settings panel; it calls back when closed. Set by the scene.</summary>
    public Func<Action, SceneObject>? openSettings;

    /// <summary>Pause when the window loses focus; scenes that play themselves turn it off.</summary>
    public bool pauseOnFocusLoss = true;

    private SceneObject? settings;
    private bool hadFocus = true;

    public bool IsPaused { get; private set; }

    public bool SettingsOpen => settings is not null && !settings.IsDestroyed;

    protected override void OnStart()
    {
        GameActions.Ensure(World);
        menu?.Hide();
        Input.WantsCursorCaptured = true;
        hadFocus = Input.HasFocus;
    }

    protected override void OnFrame()
    {
        // A full-canvas ad takes the player away from the level just as leaving the window does;
        // while it is up, Esc is the ad's business and the cursor stays free for its close control.
        bool adUp = World.Ads.FullCanvasAdShowing;
        bool focus = Input.HasFocus && !adUp;
        if (!focus && hadFocus && !IsPaused && pauseOnFocusLoss)
        {
            Pause();
        }

        hadFocus = focus;
        if (!adUp && Input.GetActionDown(GameActions.Pause))
        {
            if (SettingsOpen)
            {
                // Esc in the controls settings goes back to the settings, not past them.
                if (settings!.FindDescendant(ControlsView.ObjectName) is null)
                {
                    CloseSettings();
                }
            }
            else if (IsPaused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }

        Input.WantsCursorCaptured = !IsPaused && !adUp;
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        Time.Hold(HoldReason);
        Input.WantsCursorCaptured = false;
        Input.HostReleaseAll();
        menu?.Show();
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        CloseSettings();
        IsPaused = false;
        Time.Release(HoldReason);
        Input.WantsCursorCaptured = true;
        menu?.Hide();
    }

    public void OpenSettings()
    {
        if (openSettings is null || SettingsOpen)
        {
            return;
        }

        menu?.Hide();
        settings = openSettings(CloseSettings);
    }

    public void CloseSettings()
    {
        if (settings is null)
        {
            return;
        }

        World.Destroy(settings);
        settings = null;
        if (IsPaused)
        {
            menu?.Show();
        }
    }

    /// <summary>
    /// Leaves the mission for the level selector. A mission already completed is left through its
    /// own hand-over instead, so its reward is paid and the closing scene still opens when due.
    /// </summary>
    public void BackToSelector()
    {
        IsPaused = false;
        Time.Release(HoldReason);
        Input.WantsCursorCaptured = false;
        var tracker = World.FindComponent<Levelinfo>();
        if (tracker is { completed: true })
        {
            tracker.FinishNow();
            return;
        }

        World.LoadScene(SelectorScene);
    }

    /// <summary>True when leaving now would finish a completed mission rather than abandon it.</summary>
    public bool LeavingFinishesMission => World.FindComponent<Levelinfo>() is { completed: true };

    protected override void OnDestroyed()
    {
        // Leaving the scene while paused must not leave the next scene frozen.
        if (IsPaused)
        {
            IsPaused = false;
            Time.Release(HoldReason);
        }
    }
}
