using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Online;

/// <summary>
/// The nickname entry of the leaderboard panel: the player types a nickname or draws one, the entry
/// checks it, registers it with the player's points and stores the nickname the leaderboard returns.
/// </summary>
public sealed class NicknameInput : Component
{
    public const int MinLength = 3;
    public const int MaxLength = 17;

    public const string TooLongTitle = "Terlalu panjang!";
    public const string TooLongText = "Kepanjangan woi! Emangnya kereta!?";
    public const string BadNameTitle = "Nickname apaan tuh?";
    public const string BadNameText = "Yang bener dong nickname nya...";

    /// <summary>Alert texts (table rows, both languages) for a registration that did not go through.</summary>
    public static readonly string FailedTitle = GameTexts.NicknameFailedTitle.English;
    public static readonly string FailedText = GameTexts.NicknameFailedText.English;

    public InputField? nicknameInput;

    /// <summary>The panel's nickname label, set to the registered nickname.</summary>
    public Label? ldbNickname;

    /// <summary>The entry itself, hidden after a registration.</summary>
    public SceneObject? nicknameInputPanel;

    /// <summary>The entry's controls, hidden while a registration is under way.</summary>
    public SceneObject? mainUi;

    /// <summary>The entry's waiting indicator, shown while a registration is under way.</summary>
    public SceneObject? loadingText;

    /// <summary>The panel whose list is reloaded after a registration.</summary>
    public PindorLeaderboardPanel? clp;

    /// <summary>The pool of random names, comma-separated.</summary>
    public string namabocil = NicknamePool.Names;

    /// <summary>Whether a registration is under way.</summary>
    public bool IsRegistering { get; private set; }

    /// <summary>Puts the stored nickname into the field (the empty text for a new player) and gives the field the keyboard.</summary>
    public void Prefill()
    {
        if (nicknameInput is not null)
        {
            nicknameInput.Text = GameManager.gdt?.nickname ?? "";
            if (nicknameInput.Owner.ActiveInHierarchy)
            {
                World.UI.Focus(nicknameInput);
            }
        }
    }

    /// <summary>Draws a random name from the pool into the field; nothing is sent.</summary>
    public void AcakNama()
    {
        var names = namabocil.Split(',');
        var name = names[World.Random.Range(0, names.Length)];
        if (nicknameInput is not null)
        {
            nicknameInput.Text = name;
        }
    }

    /// <summary>Checks the typed nickname and, when it passes, registers it.</summary>
    public void SetNickname()
    {
        if (IsRegistering)
        {
            return;
        }

        var text = nicknameInput?.Text ?? "";
        if (text.Length > MaxLength)
        {
            Alert(GameTexts.NicknameTooLongTitle.Now, GameTexts.NicknameTooLongText.Now);
            return;
        }

        if (text.Length < MinLength)
        {
            Alert(GameTexts.NicknameBadTitle.Now, GameTexts.NicknameBadText.Now);
            return;
        }

        // The list reply separates rows with '@' and fields with ','; either one in a nickname
        // would break the list of every player.
        if (text.AsSpan().IndexOfAny(LeaderboardProtocol.RowSeparator, LeaderboardProtocol.FieldSeparator) >= 0)
        {
            Alert(GameTexts.NicknameBadTitle.Now, GameTexts.NicknameBadText.Now);
            return;
        }

        loadingText?.Show();
        mainUi?.Hide();
        IsRegistering = true;
        StartRoutine(SubmitInitialData(text));
    }

    protected override void OnStart() => Prefill();

    private static void Alert(string title, string text)
    {
        if (PindorAlert.me is not { IsDestroyed: false } alert)
        {
            Log.Error($"nickname entry: no alert service to say \"{title}\"");
            return;
        }

        alert.Alert(title, text);
    }

    private IEnumerator<Wait> SubmitInitialData(string newnickname)
    {
        try
        {
            if (GameManager.gdt is not { } profile)
            {
                Log.Error("nickname entry: the player profile has not been loaded; nothing sent");
                Failed();
                yield break;
            }

            using var request = World.Web.PostForm(ServiceHosts.LeaderboardEndpoint, LeaderboardProtocol.RegistrationLong(profile, newnickname, PindorLeaderboard.GameName));
            yield return Wait.For(request);
            if (!LeaderboardProtocol.Succeeded(request, "SubmitInitialData"))
            {
                Failed();
                yield break;
            }

            var stored = LeaderboardRegistration.StoreReply(request.Text);
            if (stored is null)
            {
                Failed();
                yield break;
            }

            nicknameInputPanel?.Hide();
            if (ldbNickname is not null)
            {
                ldbNickname.Text = stored;
            }

            clp?.ReloadClp();
            loadingText?.Hide();
            mainUi?.Show();
        }
        finally
        {
            IsRegistering = false;
        }
    }

    /// <summary>The controls come back and the player is told; the typed text stays for another try.</summary>
    private void Failed()
    {
        loadingText?.Hide();
        mainUi?.Show();
        var gl = GameLanguage.gl;
        Alert(gl?.Say(FailedTitle) ?? FailedTitle, gl?.Say(FailedText) ?? FailedText);
    }
}
