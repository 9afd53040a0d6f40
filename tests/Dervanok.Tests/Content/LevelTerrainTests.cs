using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.Physics;
using Dervanok.Tests.Gameplay;

namespace Dervanok.Tests.Content;

/// <summary>The terrain generator's named features, its paint, and flat ground still to be had.</summary>
[Collection(GameTestCollection.Name)]
public sealed class LevelTerrainTests
{
    private static TerrainData Plain(params TerrainFeature[] features) => new()
    {
        Center = [0, 0],
        Size = [400, 400],
        Cell = 4,
        Height = [-50, 100],
        Roughness = 0f,
        Features = [.. features],
    };

    [Fact]
    public void Features_shape_the_ground_as_named_and_the_same_file_makes_the_same_ground()
    {
        var data = Plain(
            new TerrainFeature { Kind = "hill", At = [-100, -100], Radius = 40, Height = 20 },
            new TerrainFeature { Kind = "basin", At = [100, -100], Radius = 40, Height = 8 },
            new TerrainFeature { Kind = "ridge", Points = [[-150, 100], [150, 100]], Width = 40, Height = 12 },
            new TerrainFeature { Kind = "slope", Points = [[0, -40], [0, 40]], Height = 6 },
            new TerrainFeature { Kind = "flat", At = [100, 100], Size = [20, 20], Level = 3, Blend = 4 },
            new TerrainFeature { Kind = "road", Points = [[-190, -160], [190, -160]], Width = 8 },
            new TerrainFeature { Kind = "river", Points = [[-190, 160], [190, 160]], Width = 10, Depth = 2 });
        var t = LevelTerrain.Generate(data);
        Assert.Equal(20f, t.HeightAt(-100, -100), 2);
        Assert.Equal(0f, t.HeightAt(-100, -145), 2);                 // past the hill's radius
        Assert.Equal(-8f, t.HeightAt(100, -100), 2);
        Assert.Equal(12f + 6f, t.HeightAt(0, 100), 2);              // the ridge on the slope's top
        Assert.Equal(0f, t.HeightAt(0, -60), 2);                    // below the slope's start
        Assert.Equal(3f, t.HeightAt(100, 100), 3);                  // levelled
        Assert.Equal(3f, t.HeightAt(108, 94), 3);
        Assert.Equal(6f - 2f, t.HeightAt(0, 160), 2);               // the river's bed, 2 below the slope's top
        Assert.InRange(t.HeightAt(0, 162), 4.01f, 5.99f);           // rising to the banks

        // Painted: the road's colour on the road, no grass on it; grass on open flat ground.
        var road = LevelData.Color(null, Rgba.FromHex(0x8b7d62));
        Assert.Equal(road, ColourAt(t, 0, -160));
        Assert.Equal(0f, t.GrassAt(0, -160), 2);
        Assert.Equal(1f, t.GrassAt(-20, -100), 2);

        var again = LevelTerrain.Generate(data);
        Assert.Equal(t.Colors, again.Colors);
        Assert.Equal(t.HeightAt(37, -71), again.HeightAt(37, -71));
    }

    [Fact]
    public void Steep_ground_is_rock_and_an_unknown_feature_is_logged_and_left_out()
    {
        using var log = new LogCapture();
        var data = Plain(
            new TerrainFeature { Kind = "hill", At = [0, 0], Radius = 30, Height = 60 },
            new TerrainFeature { Kind = "volcano", At = [0, 0] });
        var t = LevelTerrain.Generate(data);
        Assert.Equal(0f, t.GrassAt(15, 0), 2);
        var c = ColourAt(t, 15, 0);
        Assert.True(Distance(c, Rgba.FromHex(0x7d776e)) < Distance(c, Rgba.FromHex(0x5d7a3e)), $"{c} on the steep side is not rock");
        Assert.True(log.Contains("terrain feature of unknown kind \"volcano\" left out"));
        Assert.Equal(60f, t.HeightAt(0, 0), 2);
    }

    [Fact]
    public void A_level_file_without_terrain_still_stands_on_flat_ground()
    {
        using var w = new LevelWorld(1);
        var data = LevelFiles.Load(1)!;
        data.Terrain = null;
        w.World.Scenes.Register("Flat", world => LevelBuilder.Build(world, 1, data));
        w.Driver.LoadScene("Flat");
        var ground = w.World.FindAny(LevelGround.Name)!;
        Assert.NotNull(ground.Get<BoxVolume>());
        Assert.Null(ground.Get<TerrainSurface>());
        Assert.Empty(w.World.FindComponents<Dervanok.Gameplay.GroundFollower>());
        Assert.All(w.Soldiers, t => Assert.Equal(0f, t.Owner.Position.Y, 3));
    }

    private static int Distance(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static Rgba ColourAt(LevelTerrain t, float x, float z)
    {
        var f = t.Field;
        int i = (int)MathF.Round((x - f.OriginX) / f.CellSize), j = (int)MathF.Round((z - f.OriginZ) / f.CellSize);
        return t.Colors[(j * f.SamplesX) + i];
    }
}
