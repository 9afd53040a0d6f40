namespace Dervanok.Coins;

/// <summary>
/// The stored list of collected one-time pickups: every name preceded by a comma, in the order of
/// collection (",Coin-Level3,Coin (1)-Level3"). Names are compared as whole items, so
/// "Coin-Level1" is not taken for "Coin-Level10".
/// </summary>
public static class CollectedCoinList
{
    public const char Separator = ',';

    /// <summary>Whether <paramref name="name"/> is one whole item of <paramref name="list"/>.</summary>
    public static bool Contains(string list, string name)
    {
        if (string.IsNullOrEmpty(list) || string.IsNullOrEmpty(name))
        {
            return false;
        }

        int from = 0;
        while (from <= list.Length - name.Length)
        {
            int at = list.IndexOf(name, from, StringComparison.Ordinal);
            if (at < 0)
            {
                return false;
            }

            int end = at + name.Length;

            // An item starts after a comma (or at the very start of a text written without one) and ends at the next comma.
            bool starts = at == 0 || list[at - 1] == Separator;
            bool ends = end == list.Length || list[end] == Separator;
            if (starts && ends)
            {
                return true;
            }

            from = at + 1;
        }

        return false;
    }

    /// <summary>The list with <paramref name="name"/> appended as the stored form has it.</summary>
    public static string Append(string list, string name) => (list ?? "") + Separator + name;
}
