using System.Globalization;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Online;

/// <summary>One row of the leaderboard list: flag, nickname and score of a player, the own row marked.</summary>
public sealed class LdbPlayerInfo : Component
{
    /// <summary>Waited after the row appears before its flag picture is loaded.</summary>
    public const float FlagDelay = 0.5f;

    /// <summary>Name of the flag picture, from the row record.</summary>
    public string flagid = LeaderboardProtocol.DefaultFlagId;

    /// <summary>Shows the flag; the template's picture (the plain flag) stays when the id names no flag.</summary>
    public Image? flag;

    public Label? nickname;

    public Label? score;

    /// <summary>The own-row marker, hidden in the template.</summary>
    public SceneObject? green;

    /// <summary>The row's place in the list, when the template has a label for it.</summary>
    public Label? rank;

    /// <summary>Whether this row is the player's own.</summary>
    public bool IsOwn => green is { ActiveSelf: true };

    /// <summary>Sets the row from a list record; <paramref name="place"/> counts from 1.</summary>
    public void Fill(int place, LeaderboardRow row, bool own)
    {
        flagid = row.FlagId;
        if (nickname is not null)
        {
            nickname.Text = LeaderboardProtocol.ForDisplay(row.Nickname);
        }

        if (score is not null)
        {
            score.Text = LeaderboardProtocol.ForDisplay(row.Score);
        }

        if (rank is not null)
        {
            rank.Text = place.ToString(CultureInfo.InvariantCulture);
        }

        green?.SetActive(own);
    }

    protected override void OnStart() => StartRoutine(UpdateFlagImage());

    private IEnumerator<Wait> UpdateFlagImage()
    {
        yield return Wait.Seconds(FlagDelay);

        // Only a plain two-letter id reaches a resource path; anything else keeps the plain flag.
        var path = LeaderboardProtocol.FlagPath(flagid);
        if (path is null)
        {
            Log.Info($"flag id '{LeaderboardProtocol.ForLog(flagid)}' is not two lower-case letters; the row keeps the plain flag");
            yield break;
        }

        var picture = World.LoadPicture(path);
        if (picture is null)
        {
            Log.Info($"no flag picture '{path}'; the row keeps the plain flag");
            yield break;
        }

        if (flag is not null)
        {
            flag.Picture = picture;
        }
    }
}
