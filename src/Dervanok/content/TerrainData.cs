namespace Dervanok.Content;

/// <summary>
/// A level's ground with relief, as its file describes it ("terrain"): a seeded generator with
/// named features over a square grid, and the colours it is painted in. Lengths are scene units;
/// points on the ground are [x, z] pairs.
/// </summary>
public sealed class TerrainData
{
    /// <summary>Centre of the grid, [x, z].</summary>
    public float[]? Center { get; set; }

    /// <summary>Extent of the grid, [x, z].</summary>
    public float[]? Size { get; set; }

    /// <summary>Distance between height samples: the finest cell the ground is drawn with.</summary>
    public float Cell { get; set; } = 4f;

    /// <summary>Lowest and highest ground, [low, high]: the generated heights are held within them.</summary>
    public float[]? Height { get; set; }

    /// <summary>Seed of the rolling noise laid over everything.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Height of the rolling noise (up and down from the features).</summary>
    public float Roughness { get; set; } = 1.5f;

    /// <summary>Wavelength of the rolling noise.</summary>
    public float RoughScale { get; set; } = 70f;

    /// <summary>Hills, valleys, ridges, basins, slopes, flats, rivers and roads, applied in order.</summary>
    public List<TerrainFeature> Features { get; set; } = [];

    /// <summary>Colours: "grass", "dirt", "rock", "high" (grass far up the slopes) as hex texts.</summary>
    public Dictionary<string, string> Colors { get; set; } = [];

    /// <summary>Steepness (1 − the normal's upward part) from which the ground is bare dirt.</summary>
    public float DirtSlope { get; set; } = 0.06f;

    /// <summary>Steepness from which the ground is rock.</summary>
    public float RockSlope { get; set; } = 0.2f;

    /// <summary>Grass tufts where the ground is painted grass: per 100 square units near the shooter, 0 for none.</summary>
    public float GrassDensity { get; set; }

    /// <summary>Height of the tufts.</summary>
    public float GrassHeight { get; set; } = 0.5f;

    /// <summary>Distance from the shooter over which the tufts thin out to none, [full until, none past].</summary>
    public float[]? GrassRange { get; set; }
}

/// <summary>
/// One named feature of a <see cref="TerrainData"/>. Kinds and what they read:
/// "hill" / "basin" (at, radius, height: raised or sunk, a smooth dome),
/// "ridge" / "valley" (points: a line, width, height: raised or sunk along it),
/// "slope" (points: [from, to], height: the ground rises by that much from the first point to
/// the second, level beyond either end),
/// "flat" (at, size [x, z], optional level: the ground levelled there, blending over
/// <see cref="Blend"/>),
/// "river" (points, width, depth, color: a bed sunk and painted),
/// "road" (points, width, color: levelled across and painted).
/// </summary>
public sealed class TerrainFeature
{
    public string Kind { get; set; } = "hill";

    public float[]? At { get; set; }

    public List<float[]>? Points { get; set; }

    public float Radius { get; set; } = 50f;

    public float Width { get; set; } = 40f;

    public float Height { get; set; } = 10f;

    public float Depth { get; set; } = 2f;

    public float[]? Size { get; set; }

    /// <summary>For "flat": the height it is levelled to; the ground's height at its centre when absent.</summary>
    public float? Level { get; set; }

    /// <summary>Width of the edge over which a flat, road or river blends into the ground around it.</summary>
    public float Blend { get; set; } = 8f;

    public string? Color { get; set; }
}
