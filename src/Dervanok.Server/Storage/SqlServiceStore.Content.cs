/*
 * Serves the house ads and keeps the coin codes in the SQL database, with no state of its own in
 * memory. Reads open a connection through OpenAsync; changes go through WriteAsync without a
 * transaction, since each is a single SQL statement. A coin code goes one way, from added to
 * spent, and the conditions in the SQL enforce this, not a read before the write.
 */
using System.Globalization;

namespace Dervanok.Server.Storage;

/// <summary>What the server hands out: the house ads and the single-use coin codes.</summary>
internal abstract partial class SqlServiceStore
{
    /// <summary>
    /// The ads whose tag equals the given one, lowest id first; an empty list when none match.
    /// </summary>
    public async Task<IReadOnlyList<HouseAd>> HouseAdsAsync(string tag, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT id, tag, link, picture FROM house_ads WHERE tag = @tag ORDER BY id", ("@tag", tag));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<HouseAd>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            // The id column's type is the subclass's choice (AutoIdColumn), so the value is
            // converted, not read as a fixed integer type.
            list.Add(new HouseAd(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3)));
        }

        return list;
    }

    public async Task<int> AddHouseAdAsync(string tag, string link, string picture, CancellationToken ct = default)
    {
        if (link.Contains('#', StringComparison.Ordinal) || picture.Contains('#', StringComparison.Ordinal))
        {
            throw new ArgumentException("a house ad's link and picture address cannot contain '#', the entry separator");
        }

        return await WriteAsync(false, async (c, tx) =>
        {
            // RETURNING hands back the id the database has just assigned, so no second query is
            // needed.
            await using var cmd = Command(c, tx, "INSERT INTO house_ads (tag, link, picture) VALUES (@tag, @link, @picture) RETURNING id",
                ("@tag", tag), ("@link", link), ("@picture", picture));
            return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// False when the hash is already stored: the conflict writes 0 rows, and the old row keeps its
    /// coins and its spent mark, so adding a spent code again does not revive it.
    /// </summary>
    public async Task<bool> AddCoinCodeAsync(string codeHash, int coins, DateTimeOffset at, CancellationToken ct = default)
    {
        int n = await WriteAsync(false, (c, tx) => ExecAsync(c, tx, "INSERT INTO coin_codes (code_hash, coins, spent, created_ms) VALUES (@h, @coins, 0, @at) ON CONFLICT (code_hash) DO NOTHING", ct,
            ("@h", codeHash), ("@coins", coins), ("@at", at.ToUnixTimeMilliseconds())), ct).ConfigureAwait(false);
        return n == 1;
    }

    public async Task<int> RedeemCoinCodeAsync(string codeHash, DateTimeOffset at, CancellationToken ct = default)
    {
        return await WriteAsync(false, async (c, tx) =>
        {
            // Checking and marking in one statement lets only one of two simultaneous redemptions
            // match spent = 0: for a code of 50 coins, one gets 50 and the other 0. An unknown
            // hash also gives 0.
            await using var cmd = Command(c, tx, "UPDATE coin_codes SET spent = 1, spent_ms = @at WHERE code_hash = @h AND spent = 0 RETURNING coins",
                ("@h", codeHash), ("@at", at.ToUnixTimeMilliseconds()));
            object? coins = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return coins is null or DBNull ? 0 : Convert.ToInt32(coins, CultureInfo.InvariantCulture);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Null for an unknown hash, otherwise whether it was redeemed; this tells apart the cases that
    /// RedeemCoinCodeAsync answers with 0.
    /// </summary>
    public async Task<bool?> IsCoinCodeSpentAsync(string codeHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = Command(c, null, "SELECT spent FROM coin_codes WHERE code_hash = @h", ("@h", codeHash));
        object? spent = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return spent is null or DBNull ? null : Convert.ToInt64(spent, CultureInfo.InvariantCulture) != 0;
    }
}
