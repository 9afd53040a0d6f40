/*
 * Feeds missing, damaged and arbitrary texts to the services that read the store at start, and to
 * the record parser and the codec on their own. The main test fills a FuzzStore from one generated
 * tuple, takes a snapshot, starts the services in a headless scene, then checks progress, profile
 * and wallet and compares the store with the snapshot. A broken rule is reported by throwing
 * FuzzFailure, and the print function shows the texts of the case. Static slots are reset for each
 * case, because one test instance runs them all.
 */
using System.Globalization;
using CsCheck;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Fuzz;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Services;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.Tests.Services;

/// <summary>
/// Whatever the store holds, the services that read it at start never fail, always leave the game
/// playable, and lose or change nothing they read: a value they cannot use is kept under a backup key.
/// </summary>
[Collection(GameTestCollection.Name)]
public sealed class StoredRecordFuzzTests
{
    /// <summary>
    /// Must stay above BalanceKey and BalanceText: static fields are initialised in the order they
    /// are written, and both use the codec.
    /// </summary>
    private static readonly PindorPrefs Codec = new();

    /// <summary>
    /// The prefix is encoded but the identifier is appended in plain form, so the whole must not be
    /// passed through Encrypt.
    /// </summary>
    private static readonly string BalanceKey = Codec.Encrypt(PindorCoins.KeyPrefix) + IntroScene.AppUniqueId;

    /// <summary>
    /// The samples also cover a record with one field missing, and one with the fields swapped and
    /// an unknown third.
    /// </summary>
    private static readonly Gen<string?> ProgressText = Maybe(FuzzText.NearOrAny(
        "{\"unlockedlevel\":3,\"selectedlevel\":2}", "{\"unlockedlevel\":1}", "{\"selectedlevel\":4,\"unlockedlevel\":6,\"x\":[1]}"));

    private static readonly Gen<string?> ProfileText = Maybe(FuzzText.NearOrAny(
        "{\"poin\":120,\"nickname\":\"Ayu\",\"playerid\":\"54321\"}", "{\"poin\":0,\"nickname\":\"\",\"playerid\":\"11111\"}"));

    /// <summary>
    /// Of the texts drawn, three in five lie near valid balances, one in five is any text properly
    /// encoded, and one in five is raw text that need not decode to anything useful.
    /// </summary>
    private static readonly Gen<string?> BalanceText = Maybe(Gen.Frequency(
        (3, FuzzText.Near(Codec.Encrypt("5000"), Codec.Encrypt("-250"), Codec.Encrypt("0"), "123")),
        (1, FuzzText.Any.Select(Codec.Encrypt)),
        (1, FuzzText.Any)));

    private static readonly Gen<string?> PlainText = Maybe(FuzzText.NearOrAny("en", "id", "B1", "a0"));

    public StoredRecordFuzzTests() => StaticSlots.ResetAll();

    [Fact]
    public void The_services_read_any_store_at_start_without_failing_or_losing_what_it_holds()
    {
        var gen = Gen.Select(ProgressText, ProfileText, BalanceText, PlainText, PlainText, (p, g, b, l, s) => (p, g, b, l, s));
        FuzzCheck.Run(gen, c =>
        {
            var store = new FuzzStore();
            Put(store, Progress.ProgressKey, c.p);
            Put(store, GameManager.ProfileKey, c.g);
            Put(store, BalanceKey, c.b);
            Put(store, GameLanguage.LanguageKey, c.l);
            Put(store, GameManager.SceneKey, c.s);
            // A number among the texts, under a key that none of the generated values use; it has
            // to survive as well.
            store.SetInt("volume", 7);
            var before = store.Snapshot();

            StaticSlots.ResetAll();
            using (var d = new HeadlessDriver(new WorldOptions { Prefs = store, Seed = 3 }))
            {
                d.World.Scenes.Register("Start", IntroScene.EnsureServices);
                d.LoadScene("Start");
                d.StepSeconds(1.1f, 0.1f);

                var progress = Progress.gdt ?? throw new FuzzFailure("no progress record");
                // A stored 3/2 has to end as 3/3, and a missing or unusable record must still
                // leave level 1 or higher unlocked.
                if (progress.unlockedlevel < 1 || progress.selectedlevel != progress.unlockedlevel)
                {
                    throw new FuzzFailure($"progress {progress.unlockedlevel}/{progress.selectedlevel}");
                }

                var profile = GameManager.gdt ?? throw new FuzzFailure("no profile");
                // A stored id is kept as it stands (it is the player's identity at the leaderboard); only a missing one is replaced.
                if (string.IsNullOrEmpty(profile.playerid) || profile.nickname is null)
                {
                    throw new FuzzFailure($"profile with player id {FuzzText.Show(profile.playerid)}");
                }

                var wallet = PindorCoins.cc ?? throw new FuzzFailure("no wallet");
                if (!wallet.IsLoaded)
                {
                    throw new FuzzFailure("the balance never loaded");
                }

                int stored = 0;
                // Works out the expected balance without the wallet. Plain 123 decodes to itself
                // and counts as readable; a missing text, one that is no number or one too large
                // for an int does not, and then the wallet's value is not compared.
                bool readable = c.b is not null && int.TryParse(Codec.Decrypt(c.b), NumberStyles.Integer, CultureInfo.InvariantCulture, out stored);
                if (readable && wallet.currentcoin != stored)
                {
                    throw new FuzzFailure($"balance {wallet.currentcoin}, stored {stored}");
                }

                // Checked before anything is bought or earned, so at this point even the three
                // records must be intact.
                store.AssertNothingLost(before);

                // A later save (a payment) may overwrite an unreadable balance: by then its backup exists.
                wallet.AddCoin(50);
                // The balance has just been rewritten, and progress and profile may be saved again
                // too, so these three keys are left out. Language, scene and volume must still
                // match.
                store.AssertNothingLost(Without(before, BalanceKey, Progress.ProgressKey, GameManager.ProfileKey));
                // Looks for the unreadable text among the values under any key, so the check does
                // not depend on how the backup key is named.
                if (c.b is not null && !readable && !store.Snapshot().Values.Contains(c.b))
                {
                    throw new FuzzFailure("the unreadable balance was overwritten without a backup");
                }
            }

            StaticSlots.ResetAll();
        },
        iterations: 1500,
        print: c => $"progress {FuzzText.Show(c.p)}, profile {FuzzText.Show(c.g)}, balance {FuzzText.Show(c.b)}, language {FuzzText.Show(c.l)}, scene {FuzzText.Show(c.s)}");
    }

    [Fact]
    public void Records_parse_or_are_refused_for_any_text_and_never_throw()
    {
        FuzzCheck.RunText(FuzzText.NearOrAny("{\"unlockedlevel\":3,\"selectedlevel\":2}", "{\"poin\":1,\"nickname\":\"\\ud83d\\ude00\",\"playerid\":\"54321\"}"), text =>
        {
            // Success and an empty error must go together, and a progress record must come back
            // even when the text is refused.
            if (JsonRecord.TryParse<GameData>(text, out var progress, out var error) != (error.Length == 0) || progress is null)
            {
                throw new FuzzFailure($"progress: '{error}'");
            }

            // Weaker than the check above: a null profile is a failure only when the parser
            // reports success.
            if (JsonRecord.TryParse<PindorGameData>(text, out var profile, out error) && profile is null)
            {
                throw new FuzzFailure("profile: success without a record");
            }
        },
        iterations: 5000);
    }

    [Fact]
    public void Decoding_never_throws_and_every_text_comes_back_from_its_encoding()
    {
        FuzzCheck.RunText(FuzzText.NearOrAny(Codec.Encrypt("PindorCoins-xxx"), Codec.Encrypt("-5000"), "123", "s", ""), text =>
        {
            // The text is decoded as if it came from the store; the result does not matter, only
            // that nothing is thrown.
            _ = Codec.Decrypt(text);
            if (Codec.Decrypt(Codec.Encrypt(text)) != text)
            {
                throw new FuzzFailure("the encoding of the text does not decode back to it");
            }
        },
        iterations: 5000);
    }

    /// <summary>
    /// One draw in seven is null, which stands for a key that was never written.
    /// </summary>
    private static Gen<string?> Maybe(Gen<string> gen) => Gen.Frequency((1, Gen.Const((string?)null)), (6, gen.Select(s => (string?)s)));

    private static void Put(FuzzStore store, string key, string? text)
    {
        // Null leaves the key out, while an empty text is stored, so the services meet both cases.
        if (text is not null)
        {
            store.SetString(key, text);
        }
    }

    private static Dictionary<string, object> Without(IReadOnlyDictionary<string, object> values, params string[] keys)
    {
        // Works on a copy, because the snapshot is still needed whole; a key that is not present
        // is ignored.
        var copy = new Dictionary<string, object>(values, StringComparer.Ordinal);
        foreach (var k in keys)
        {
            copy.Remove(k);
        }

        return copy;
    }
}
