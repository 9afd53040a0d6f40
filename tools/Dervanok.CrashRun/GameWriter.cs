using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Services;
using Progress = Dervanok.GameFlow.Game;

namespace Dervanok.CrashRun;

/// <summary>
/// The child in game mode: the game itself, headless, on the store in the folder: its start-up
/// services load the progress and the balance, then missions are "won" as fast as the game can
/// save them: a coin paid through the wallet (which stores the encoded balance), the progress
/// record saved. Reports as <see cref="Writer"/> does, the balance under the name <see cref="BalanceName"/>.
/// </summary>
internal static class GameWriter
{
    public const string BalanceName = "balance";

    /// <summary>The wallet's key in the store, as the game makes it.</summary>
    public static string BalanceKey => new PindorPrefs().Encrypt(PindorCoins.KeyPrefix) + IntroScene.AppUniqueId;

    /// <summary>The decoded balance in <paramref name="store"/>, or null when there is none or it does not read.</summary>
    public static int? ReadBalance(IPrefs store)
    {
        if (!store.HasKey(BalanceKey))
        {
            return null;
        }

        return int.TryParse(new PindorPrefs().Decrypt(store.GetString(BalanceKey)), System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    public static int Run(string folder, int seed)
    {
        Log.SetSinks(new StandardErrorSink { ShowInfo = false });
        var random = new Random(seed);
        using var store = SqlitePrefs.Open(folder);
        using var game = new DervanokGame(new WorldOptions { Prefs = store, Seed = seed });
        using var d = new HeadlessDriver(game.World);
        d.World.Scenes.Register("Start", IntroScene.EnsureServices);
        d.LoadScene("Start");

        // The wallet reads the stored balance one second after it starts.
        d.StepSeconds(1.1f, 0.1f);
        var wallet = PindorCoins.cc!;
        Console.WriteLine("open");
        for (int i = 0; ; i++)
        {
            if (random.Next(3) != 0)
            {
                int paid = random.Next(1, 60);
                int balance = wallet.currentcoin + paid;
                Console.WriteLine(Line.Format("try", BalanceName, balance));
                wallet.AddCoin(paid);
                Console.WriteLine(Line.Format("done", BalanceName, balance));
            }
            else
            {
                var gdt = Progress.gdt!;
                gdt.unlockedlevel = 1 + random.Next(Levels.Count);
                gdt.selectedlevel = gdt.unlockedlevel;
                var text = JsonRecord.Serialize(gdt);
                Console.WriteLine(Line.Format("try", Progress.ProgressKey, text));
                Progress.SaveData();
                Console.WriteLine(Line.Format("done", Progress.ProgressKey, text));
            }

            if (store.PendingWriteCount != 0)
            {
                Console.Error.WriteLine("a write of the game did not reach the file");
                return 1;
            }

            // Game time goes on, so the payment popups come and go as they do in play.
            d.Step(0.1f);
        }
    }
}
