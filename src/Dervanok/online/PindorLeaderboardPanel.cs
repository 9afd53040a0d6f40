using System.Globalization;
using Dervanok.Coins;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Online;

/// <summary>
/// The leaderboard panel: raises the player's points to the coin balance, sends them as the score
/// and two seconds after that shows the list of players, the own row marked; a player without a
/// nickname gets the nickname entry first.
/// </summary>
public sealed class PindorLeaderboardPanel : Component
{
    /// <summary>Waited between a successful score update (or a registration) and the list request.</summary>
    public const float ListDelay = 2f;

    /// <summary>What the waiting indicator says while the list is on its way.</summary>
    public const string LoadingText = "Loading...";

    /// <summary>What the waiting indicator says when the leaderboard cannot be reached.</summary>
    public static readonly string OfflineText = GameTexts.LeaderboardUnreachable.English;

    /// <summary>What the list area says when the list holds nobody.</summary>
    public static readonly string EmptyText = GameTexts.NoPlayers.English;

    /// <summary>Template path of a row; its root carries an <see cref="LdbPlayerInfo"/>.</summary>
    public string plc = "";

    /// <summary>The list container; rows are attached under it. A <see cref="ScrollView"/> on it scrolls them.</summary>
    public SceneObject? sv;

    /// <summary>The list area, shown once the list has arrived.</summary>
    public SceneObject? svparent;

    /// <summary>The waiting indicator; its text follows the language through a <see cref="Say"/>.</summary>
    public SceneObject? loadingtext;

    public SceneObject? nicknameInputPanel;

    public Label? username;

    public Label? score;

    /// <summary>Shown in the list area when a list arrives without players; optional.</summary>
    public SceneObject? emptytext;

    /// <summary>The control that opens the nickname entry to change a registered nickname; shown only once there is one.</summary>
    public SceneObject? nicknameChanger;

    /// <summary>Shown with the message that the leaderboard cannot be reached; its control calls <see cref="Retry"/>.</summary>
    public SceneObject? retryButton;

    /// <summary>Canvas pixels between the tops of two rows; 0 to use the row's own height and a 2-pixel gap.</summary>
    public float rowPitch;

    private readonly List<SceneObject> rows = [];

    /// <summary>The rows of the list as shown now.</summary>
    public IReadOnlyList<SceneObject> Rows => rows;

    /// <summary>Hides the list, shows the waiting indicator, removes the rows and asks for the list again after the wait.</summary>
    public void ReloadClp()
    {
        svparent?.Hide();
        ShowWaiting(LoadingText);
        ClearRows();
        nicknameChanger?.SetActive(GameManager.gdt is { nickname.Length: > 0 });
        StartRoutine(InitCldb());
    }

    /// <summary>After the leaderboard could not be reached: sends the score again, which leads to the list.</summary>
    public void Retry()
    {
        if (GameManager.gdt is not { nickname.Length: > 0 })
        {
            return;
        }

        svparent?.Hide();
        ShowWaiting(LoadingText);
        StartRoutine(SubmitNewScore());
    }

    /// <summary>Closes the panel.</summary>
    public void DestroyLeaderboard() => Owner.Destroy();

    /// <summary>Shows the object if it is hidden and hides it if it is shown.</summary>
    public void ToggleGo(SceneObject? go)
    {
        if (go is null)
        {
            return;
        }

        go.SetActive(!go.ActiveSelf);
    }

    /// <summary>Registers the stored nickname (the short form) and stores the reply.</summary>
    public void StartSubmitInitialData() => StartRoutine(LeaderboardRegistration.SubmitShort(World, PindorLeaderboard.GameName));

    protected override void OnStart()
    {
        if (GameManager.gdt is not { } profile)
        {
            Log.Error("leaderboard panel: the player profile has not been loaded");
            svparent?.Hide();
            nicknameInputPanel?.Hide();
            ShowWaiting(OfflineText);
            return;
        }

        if (username is not null)
        {
            username.Text = profile.nickname;
        }

        RaisePoints(profile);
        if (score is not null)
        {
            score.Text = profile.poin.ToString(CultureInfo.InvariantCulture);
        }

        nicknameChanger?.SetActive(profile.nickname.Length > 0);
        if (profile.nickname.Length == 0)
        {
            nicknameInputPanel?.Show();
            return;
        }

        nicknameInputPanel?.Hide();
        svparent?.Hide();
        StartRoutine(SubmitNewScore());
    }

    /// <summary>The points are the highest coin balance seen at any opening; they never go down.</summary>
    private static void RaisePoints(PindorGameData profile)
    {
        if (PindorCoins.cc is not { IsDestroyed: false } wallet)
        {
            Log.Info("leaderboard panel: no coin wallet; the points stay as they are");
            return;
        }

        if (wallet.currentcoin <= profile.poin)
        {
            return;
        }

        profile.poin = wallet.currentcoin;
        if (GameManager.instance is { IsDestroyed: false } manager)
        {
            manager.SaveData();
        }
        else
        {
            Log.Error("leaderboard panel: points raised but not saved, the game manager has not started");
        }
    }

    private IEnumerator<Wait> SubmitNewScore()
    {
        var profile = GameManager.gdt!;
        using var request = World.Web.PostForm(ServiceHosts.LeaderboardEndpoint, LeaderboardProtocol.ScoreUpdate(profile, PindorLeaderboard.GameName));
        yield return Wait.For(request);
        if (!LeaderboardProtocol.Succeeded(request, "SubmitNs"))
        {
            ShowWaiting(OfflineText);
            yield break;
        }

        Log.Info("SubmitNs Result : " + LeaderboardProtocol.ForLog(request.Text));
        StartRoutine(InitCldb());
    }

    private IEnumerator<Wait> InitCldb()
    {
        yield return Wait.Seconds(ListDelay);
        StartRoutine(FetchLeaderboard());
    }

    private IEnumerator<Wait> FetchLeaderboard()
    {
        if (GameManager.gdt is not { } profile)
        {
            ShowWaiting(OfflineText);
            yield break;
        }

        using var request = World.Web.PostForm(ServiceHosts.LeaderboardEndpoint, LeaderboardProtocol.PlayerList(profile, PindorLeaderboard.GameName));
        yield return Wait.For(request);
        if (!LeaderboardProtocol.Succeeded(request, "FetchLeaderboard"))
        {
            ShowWaiting(OfflineText);
            yield break;
        }

        svparent?.Show();
        loadingtext?.Hide();
        retryButton?.Hide();
        Log.Info("FetchLeaderboard Result : " + LeaderboardProtocol.ForLog(request.Text));
        ShowRows(LeaderboardProtocol.ParseRows(request.Text, out int skipped), GameManager.gdt?.playerid ?? profile.playerid);
        if (skipped > 0)
        {
            Log.Error($"FetchLeaderboard: {skipped} row(s) with fewer than four fields skipped");
        }
    }

    private void ShowRows(List<LeaderboardRow> list, string ownId)
    {
        // Each list replaces the one before: a second fetch never doubles the rows.
        ClearRows();
        emptytext?.SetActive(list.Count == 0);
        if (sv is null || plc.Length == 0)
        {
            Log.Error("leaderboard panel: no list container or row template; the list is not shown");
            return;
        }

        LdbPlayerInfo? own = null;
        float y = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            var o = World.Instantiate(plc, sv);
            if (o?.Get<LdbPlayerInfo>() is not { } info)
            {
                o?.Destroy();
                Log.Error($"row template '{plc}' has no LdbPlayerInfo; the list is not shown");
                return;
            }

            var row = list[i];
            info.Fill(i + 1, row, string.Equals(row.PlayerId, ownId, StringComparison.Ordinal));
            own ??= info.IsOwn ? info : null;
            if (o.Get<UIElement>() is { } el)
            {
                el.Rect = el.Rect with { X = 0f, Y = y };
                y += rowPitch > 0f ? rowPitch : el.Rect.Height + 2f;
            }

            o.LocalScale = System.Numerics.Vector3.One;
            rows.Add(o);
        }

        var view = sv.Get<ScrollView>();
        if (view is not null)
        {
            view.ScrollOffset = 0f;
            if (own?.Owner.Get<UIElement>() is { } ownEl)
            {
                view.ScrollIntoView(ownEl);
            }
        }
    }

    private void ClearRows()
    {
        foreach (var r in rows)
        {
            r.Destroy();
        }

        rows.Clear();

        // Objects attached under the container by anything else are rows too.
        if (sv is not null)
        {
            foreach (var child in sv.Children)
            {
                child.Destroy();
            }
        }
    }

    private void ShowWaiting(string text)
    {
        if (loadingtext is null)
        {
            return;
        }

        loadingtext.Show();
        retryButton?.SetActive(string.Equals(text, OfflineText, StringComparison.Ordinal) && GameManager.gdt is { nickname.Length: > 0 });
        if (loadingtext.Get<Say>() is { } say)
        {
            say.defaultText = text;
        }
        else if (loadingtext.Get<Label>() is { } label)
        {
            label.Text = GameLanguage.gl?.Say(text) ?? text;
        }

        if (loadingtext.Get<LoadingPulse>() is { } pulse)
        {
            if (string.Equals(text, LoadingText, StringComparison.Ordinal))
            {
                pulse.Enabled = true;
            }
            else
            {
                pulse.Settle();
            }
        }
    }
}
