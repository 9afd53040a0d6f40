using Dervanok.Content;
using Dervanok.Kit;
using Dervanok.Platform;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.UI;
using Dervanok.Texts;

namespace Dervanok.Services;

/// <summary>
/// Watches the preferences store for the player, for the whole run: while writes cannot reach the
/// disk a notice stays on screen and the store is tried again every few seconds; a quit that would
/// lose them asks first (Try again / Quit anyway); the main menu says once that the store was
/// read-only, damaged, or could not be used at all.
/// </summary>
public sealed class StoreWatch : Component
{
    /// <summary>Real seconds between two tries to save what is waiting (a paused game tries too).</summary>
    public const float RetrySeconds = 3f;

    public const string NoticeName = "StoreNotice";
    public const string AskName = "StoreQuitAsk";

    private float sinceTry;
    private SceneObject? notice;
    private Label? noticeText;
    private SceneObject? ask;
    private Label? askText;
    private bool menuNoticeTaken;

    /// <summary>The notice that progress cannot be saved is on screen.</summary>
    public bool NoticeShown => notice is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The quit question is on screen.</summary>
    public bool Asking => ask is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The run's watcher, if it has started.</summary>
    public static StoreWatch? Of(World world) => world.FindComponent<StoreWatch>();

    /// <summary>True the first time a run asks: the main menu says what it has to say about the store once.</summary>
    public bool TakeMenuNotice()
    {
        bool first = !menuNoticeTaken;
        menuNoticeTaken = true;
        return first;
    }

    /// <summary>The quit question's Try again: saves if it can and then quits; otherwise says it still cannot.</summary>
    public void TryAgainThenQuit()
    {
        if (World.Prefs.Flush())
        {
            ask?.Hide();
            World.Quit(force: true);
            return;
        }

        if (askText is not null)
        {
            askText.Text = GameTexts.QuitStillUnsaved.Now;
        }
    }

    /// <summary>The quit question's Quit anyway: what is not saved is lost (the game says so as it ends).</summary>
    public void QuitAnyway()
    {
        Log.Error($"quitting with {World.Prefs.UnsavedWrites} writes not saved, as the player chose");
        ask?.Hide();
        World.Quit(force: true);
    }

    protected override void OnStart()
    {
        Owner.KeepAcrossScenes();
        World.QuitGuard = MayQuit;
        BuildNotice();
        BuildAsk();
    }

    protected override void OnFrame()
    {
        var prefs = World.Prefs;
        bool failing = IsFailing(prefs);
        if (failing)
        {
            sinceTry += Time.UnscaledDeltaTime;
            if (sinceTry >= RetrySeconds)
            {
                sinceTry = 0f;
                failing = !prefs.Flush() && IsFailing(prefs);
            }
        }
        else
        {
            sinceTry = 0f;
        }

        if (failing)
        {
            var text = (prefs.Fault == PrefsFault.DiskFull ? GameTexts.SaveFailedDiskFull : GameTexts.SaveFailed).Now;
            if (noticeText is not null && !string.Equals(noticeText.Text, text, StringComparison.Ordinal))
            {
                noticeText.Text = text;
            }

            if (!NoticeShown)
            {
                Log.Info("progress cannot be saved right now: the notice is up until it can");
                notice?.Show();
            }
        }
        else if (NoticeShown)
        {
            Log.Info("progress saved again: the notice is down");
            notice?.Hide();
        }
    }

    protected override void OnDestroyed()
    {
        if (World.QuitGuard == MayQuit)
        {
            World.QuitGuard = null;
        }

        notice?.Destroy();
        ask?.Destroy();
    }

    // Writes wait that the store means to save: a read-only store or one in memory was said at the start.
    private static bool IsFailing(IPrefs prefs) =>
        prefs.UnsavedWrites > 0 && prefs.Fault is not (PrefsFault.None or PrefsFault.ReadOnly or PrefsFault.Unusable);

    private bool MayQuit()
    {
        var prefs = World.Prefs;
        if (!IsFailing(prefs) || prefs.Flush())
        {
            return true;
        }

        if (askText is not null)
        {
            askText.Text = GameTexts.QuitUnsavedText.Now;
        }

        ask?.Show();
        return false;
    }

    private void BuildNotice()
    {
        // A top object of its own, kept as its owner is: the sort order of a top element is what puts it above the menus.
        var ui = Ui.Top(World, NoticeName);
        ui.Root.KeepAcrossScenes();
        ui.Fill(new UIRect(0, 446, 800, 34), new PanelStyle(new Rgba(110, 28, 24, 235), new Rgba(230, 120, 90, 255), 0f), UILayer.Alert);
        noticeText = ui.Label("StoreNoticeText", new UIRect(12, 2, 776, 30), Words.None, new LabelStyle(14f, new Rgba(255, 240, 232, 255)).Centered);
        ui.Root.Hide();
        notice = ui.Root;
    }

    private void BuildAsk()
    {
        const float w = 460f;
        const float h = 220f;
        // A top object of its own, kept as its owner is: the sort order of a top element is what puts it above the menus.
        var ui = Ui.Top(World, AskName);
        ui.Root.KeepAcrossScenes();
        ui.Fill(UIRect.Centered(400, 240, w, h), MenuStyle.Modal, UILayer.Alert + 10);
        ui.Label("StoreQuitTitle", new UIRect(20, 14, w - 40, 34), GameTexts.QuitUnsavedTitle, MenuStyle.Heading.Sized(24f).Centered);
        askText = ui.Label("StoreQuitText", new UIRect(24, 54, w - 48, 90), Words.None, MenuStyle.Body.Sized(17f).Centered);
        ui.Button("StoreQuitTryAgain", new UIRect(30, h - 62, 190, 44), GameTexts.TryAgain, TryAgainThenQuit, MenuStyle.Primary);
        ui.Button("StoreQuitAnyway", new UIRect(w - 220, h - 62, 190, 44), GameTexts.QuitAnyway, QuitAnyway, MenuStyle.Plain);
        ui.Root.Hide();
        ask = ui.Root;
    }
}
