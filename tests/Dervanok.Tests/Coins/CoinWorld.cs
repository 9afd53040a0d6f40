using System.Numerics;
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Coins;

/// <summary>
/// A headless world with the game's content and scenes "Field1"/"Field2" holding the game's
/// services, the coins given, and a level-wide collector. Slots cleared first and last.
/// </summary>
internal sealed class CoinWorld : IDisposable
{
    public CoinWorld(IPrefs? prefs = null, params (string Name, int Amount, bool Recurring)[] coins)
    {
        Prefs = prefs ?? new MemoryPrefs();
        Harness = new GameHarness(new WorldOptions { Prefs = Prefs, Seed = 3 });
        for (int n = 1; n <= 2; n++)
        {
            World.Scenes.Register("Field" + n, w =>
            {
                IntroScene.EnsureServices(w);
                float x = 0f;
                foreach (var (name, amount, recurring) in coins)
                {
                    var c = CoinPickups.BuildCoin(w, name, amount, recurring);
                    c.LocalPosition = new Vector3(x, 1f, 50f);
                    x += 5f;
                }

                w.CreateObject(CoinPickups.CollectorName).Add<PindorCoinsCollector>();
            });
        }
    }

    public GameHarness Harness { get; }

    public HeadlessDriver Driver => Harness.Driver;

    public IPrefs Prefs { get; }

    public World World => Driver.World;

    public PindorCoins Wallet => PindorCoins.cc ?? throw new InvalidOperationException("no wallet");

    public SceneObject Collector => Driver.Find(CoinPickups.CollectorName);

    public string Stored => Prefs.GetString(PindorCoinsCollector.StoreKey);

    /// <summary>Opens the scene and lets the wallet load its balance (the collector's scan has not run yet).</summary>
    public CoinWorld Open(string scene = "Field1")
    {
        Driver.LoadScene(scene);
        Driver.StepSeconds(1.05f, 0.05f);
        return this;
    }

    /// <summary>The active pickup whose name starts with <paramref name="name"/> and a hyphen.</summary>
    public SceneObject? Coin(string name)
    {
        foreach (var o in World.FindAllWithTag(PindorCoinCollectible.Tag))
        {
            if (o.Name.StartsWith(name + "-", StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The collector touches the pickup, as its volume would, then the frame ends.</summary>
    public void Touch(SceneObject collector, string coin)
    {
        Driver.NotifyTriggerEntered(collector, Coin(coin) ?? throw new InvalidOperationException($"no coin {coin}"));
        Driver.Step(0.05f);
    }

    public void Dispose() => Harness.Dispose();
}
