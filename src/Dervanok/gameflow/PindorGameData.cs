namespace Dervanok.GameFlow;

/// <summary>
/// The player's leaderboard profile. Stored and sent as compact JSON with the keys "poin",
/// "nickname" and "playerid" in that order, so the field order is part of the format.
/// </summary>
public sealed class PindorGameData
{
    public int poin;

    public string nickname = "";

    public string playerid = "";
}
