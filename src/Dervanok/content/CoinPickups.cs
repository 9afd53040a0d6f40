using System.Numerics;
using Dervanok.Coins;
using Dervanok.Platform;
using Dervanok.Platform.Physics;

namespace Dervanok.Content;

/// <summary>
/// The coin pickups of a level: spinning gold coins with a trigger volume, collected by a bullet
/// that passes through them, and the level's own collector, which removes the one-time coins
/// collected on an earlier visit.
/// </summary>
public static class CoinPickups
{
    public const string CollectorName = "CoinCollector";

    /// <summary>Radius of a coin's trigger volume: a little more than the drawn coin, so a shot that looks like a hit is one.</summary>
    public const float TriggerRadius = 0.6f;

    public const float Diameter = 0.9f;

    private static readonly Rgba Rim = Rgba.FromHex(0xc58a1e);
    private static readonly Rgba Face = Rgba.FromHex(0xf6cd58);
    private static readonly Rgba Stamp = Rgba.FromHex(0xb47616);

    /// <summary>Places the level's coins and the collector that scans them.</summary>
    public static void Build(World world, IReadOnlyList<LevelData.CoinData> coins, LevelTerrain? terrain = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(coins);
        foreach (var c in coins)
        {
            var coin = BuildCoin(world, c.Name, c.Amount, c.Recurring);
            coin.LocalPosition = LevelGround.OnGround(terrain, LevelData.Vec(c.Position));
        }

        world.CreateObject(CollectorName).Add<PindorCoinsCollector>();
    }

    /// <summary>One coin pickup named <paramref name="name"/> (its scene's name is appended when it starts).</summary>
    public static SceneObject BuildCoin(World world, string name, int amount, bool recurring)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name);
        root.Tag = PindorCoinCollectible.Tag;
        root.Add(new PindorCoinCollectible { CoinAmount = amount, recurring = recurring });
        root.Add(new SphereVolume { IsTrigger = true, Radius = TriggerRadius });

        // The face spins, not the root: the trigger volume stands still and physics has nothing to sweep.
        var spinner = world.CreateObject("CoinSpinner", root);
        spinner.Add<CoinSpin>();
        Disc(world, spinner, "CoinRim", Diameter, 0.1f, Rim, unlit: false);

        // The faces glow a little, so a coin still shows at dusk and in fog.
        Disc(world, spinner, "CoinFace", Diameter * 0.78f, 0.12f, Face, unlit: true);
        var stamp = world.CreateObject("CoinStamp", spinner);
        stamp.LocalScale = new Vector3(Diameter * 0.16f, Diameter * 0.5f, 0.14f);
        stamp.Add(new MeshRenderer { Shape = MeshShape.Box, Color = Stamp, Unlit = true });
        return root;
    }

    private static void Disc(World world, SceneObject parent, string name, float diameter, float thickness, Rgba color, bool unlit)
    {
        var o = world.CreateObject(name, parent);

        // An upright cylinder laid on its side: the coin faces along the spinner's forward axis.
        o.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        o.LocalScale = new Vector3(diameter, thickness, diameter);
        o.Add(new MeshRenderer { Shape = MeshShape.Cylinder, Color = color, Unlit = unlit });
    }
}
