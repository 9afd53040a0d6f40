namespace Dervanok.Online;

/// <summary>One player of a list reply, fields as received (an empty flag id already read as the default).</summary>
public readonly record struct LeaderboardRow(string FlagId, string Nickname, string Score, string PlayerId);
