using Dervanok.Platform;

namespace Dervanok.Coins;

/// <summary>
/// Collects the pickups its volume touches: pays them, remembers the one-time ones in the store
/// under "PindorCoins", and 1.5 seconds after it starts removes the one-time pickups of the scene
/// that were collected before.
/// </summary>
public sealed class PindorCoinsCollector : Component
{
    public const string StoreKey = "PindorCoins";

    /// <summary>Time after the start before the scan: the pickups have started and carry their scene-suffixed names by then.</summary>
    public const float ScanDelay = 1.5f;

    /// <summary>Whether this collector scans the scene when it starts; a collector that only collects (a bullet's) leaves the scan to the scene's own.</summary>
    public bool scanOnStart = true;

    private readonly List<SceneObject> found = [];
    private string CollectedCoinsString = "";

    /// <summary>The list as this collector last read or wrote it.</summary>
    public string Collected => CollectedCoinsString;

    protected override void OnStart()
    {
        // A collector that only collects reads the list when it collects; a bullet starts every shot.
        if (scanOnStart)
        {
            StartRoutine(ScanCoins());
            CollectedCoinsString = World.Prefs.GetString(StoreKey);
        }
    }

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (!string.Equals(other.Tag, PindorCoinCollectible.Tag, StringComparison.Ordinal))
        {
            return;
        }

        var coin = other.Get<PindorCoinCollectible>();
        if (coin is null)
        {
            Log.Error($"'{other.Name}' carries the tag {PindorCoinCollectible.Tag} but is no coin pickup; ignored");
            return;
        }

        // Another collector took it this frame (two bullets, or a bullet and the player): it pays once.
        if (other.IsMarkedForDestroy || other.IsDestroyed)
        {
            return;
        }

        // Read afresh: another collector may have added a name since this one started.
        CollectedCoinsString = World.Prefs.GetString(StoreKey);
        if (!coin.recurring && CollectedCoinList.Contains(CollectedCoinsString, other.Name))
        {
            Log.Info($"coin pickup '{other.Name}' was collected before; it pays nothing");
            World.Destroy(other);
            return;
        }

        if (PindorCoins.cc is not { } wallet)
        {
            Log.Error($"coin pickup '{other.Name}' stays: no coin wallet has started to pay {coin.CoinAmount} coins into");
            return;
        }

        wallet.AddCoin(coin.CoinAmount);
        if (!coin.recurring)
        {
            CollectedCoinsString = CollectedCoinList.Append(CollectedCoinsString, other.Name);
            World.Prefs.SetString(StoreKey, CollectedCoinsString);
        }

        World.Destroy(other);
    }

    private IEnumerator<Wait> ScanCoins()
    {
        yield return Wait.Seconds(ScanDelay);
        CollectedCoinsString = World.Prefs.GetString(StoreKey);
        found.Clear();
        World.FindAllWithTag(PindorCoinCollectible.Tag, found);
        foreach (var o in found)
        {
            if (o.Get<PindorCoinCollectible>() is null)
            {
                Log.Error($"'{o.Name}' carries the tag {PindorCoinCollectible.Tag} but is no coin pickup; left alone");
                continue;
            }

            if (CollectedCoinList.Contains(CollectedCoinsString, o.Name))
            {
                World.Destroy(o);
            }
        }

        found.Clear();
    }
}
