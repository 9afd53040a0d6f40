using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// One level as its data file describes it: title, light and weather, the shooter's post, the
/// scenery, the escape points and the soldiers. Colours are hex texts ("5d7a3e"), vectors are
/// arrays of three numbers, angles are degrees.
/// </summary>
public sealed partial class LevelData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,

        // "sky": null and the like are refused as the file is read, not met later by the builder.
        RespectNullableAnnotations = true,
    };

    public string Title { get; set; } = "";

    public string Briefing { get; set; } = "";

    /// <summary>The title in Indonesian ("titleId" in the file).</summary>
    public string TitleId { get; set; } = "";

    /// <summary>The briefing in Indonesian ("briefingId" in the file).</summary>
    public string BriefingId { get; set; } = "";

    public SkyData Sky { get; set; } = new();

    public string Ground { get; set; } = "5d7a3e";

    /// <summary>Ground with relief; absent, the ground is flat at height 0 in the colour <see cref="Ground"/>.</summary>
    public TerrainData? Terrain { get; set; }

    public string Uniform { get; set; } = "5f6b3c";

    public PlayerData Player { get; set; } = new();

    public List<SceneryData> Scenery { get; set; } = [];

    public List<EscapeData> Escapes { get; set; } = [];

    public List<SoldierData> Soldiers { get; set; } = [];

    /// <summary>Coin pickups: collected by shooting them.</summary>
    public List<CoinData> Coins { get; set; } = [];

    /// <summary>
    /// The title in the language <paramref name="language"/> ("id" Indonesian, any other code
    /// English, the rule the language table follows); the English title where the file has no
    /// Indonesian one.
    /// </summary>
    public string TitleIn(string? language) => Pick(language, Title, TitleId);

    /// <summary>The briefing in the language <paramref name="language"/>, by the rule of <see cref="TitleIn"/>.</summary>
    public string BriefingIn(string? language) => Pick(language, Briefing, BriefingId);

    /// <summary>The title in the language the game speaks now.</summary>
    public string CurrentTitle => TitleIn(GameLanguage.gl?.currentLanguage);

    /// <summary>The briefing in the language the game speaks now.</summary>
    public string CurrentBriefing => BriefingIn(GameLanguage.gl?.currentLanguage);

    /// <summary>Reads a level file; null (with the reason) when it is not a usable level.</summary>
    public static LevelData? Parse(string json, out string error)
    {
        LevelData? data;
        try
        {
            data = JsonSerializer.Deserialize<LevelData>(json, Options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            // ArgumentException: half of a surrogate pair, which no UTF-8 file can hold.
            error = ex.Message;
            return null;
        }

        if (data is null)
        {
            error = "the file holds no level";
            return null;
        }

        error = data.Validate();
        return error.Length == 0 ? data : null;
    }

    private static string Pick(string? language, string english, string indonesian) =>
        string.Equals(language, GameLanguage.Indonesian, StringComparison.Ordinal) && indonesian.Length > 0 ? indonesian : english;

    public static Rgba Color(string? hex, Rgba fallback)
    {
        if (string.IsNullOrEmpty(hex))
        {
            return fallback;
        }

        var s = hex.StartsWith('#') ? hex[1..] : hex;
        return s.Length == 6 && uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? Rgba.FromHex(v) : fallback;
    }

    public static Vector3 Vec(float[]? a, Vector3 fallback = default) =>
        a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;

    /// <summary>The escape point a soldier flees to: the one it names, else the nearest.</summary>
    public EscapeData? EscapeFor(SoldierData s)
    {
        if (Escapes.Count == 0)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(s.Escape))
        {
            foreach (var e in Escapes)
            {
                if (e.Name == s.Escape)
                {
                    return e;
                }
            }
        }

        var at = Vec(s.Position);
        EscapeData? best = null;
        float bestD = float.MaxValue;
        foreach (var e in Escapes)
        {
            float d = Vector3.DistanceSquared(at, Vec(e.Position));
            if (d < bestD)
            {
                bestD = d;
                best = e;
            }
        }

        return best;
    }

    /// <summary>The waypoints after the start a soldier patrols, empty when he keeps his heading.</summary>
    public static Vector3[] RouteOf(SoldierData s)
    {
        if (s.Route is { Count: > 0 })
        {
            var points = new Vector3[s.Route.Count];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = Vec(s.Route[i]);
            }

            return points;
        }

        if (s.Patrol > 0f)
        {
            float yaw = s.Yaw * MathUtil.Deg2Rad;
            return [Vec(s.Position) + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * s.Patrol)];
        }

        return [];
    }

    public sealed class SkyData
    {
        public string Top { get; set; } = "4f86c6";

        public string Horizon { get; set; } = "c9dcec";

        public string? Fog { get; set; }

        public float FogStart { get; set; } = 150f;

        public float FogEnd { get; set; } = 900f;

        public string Light { get; set; } = "fff4e0";

        public float[]? Sun { get; set; }

        public float Ambient { get; set; } = 0.4f;
    }

    public sealed class PlayerData
    {
        /// <summary>Where the shooter's eye is.</summary>
        public float[]? Position { get; set; }

        public float Yaw { get; set; }

        public float Pitch { get; set; } = 3f;

        public float YawRange { get; set; } = 70f;

        public float PitchUp { get; set; } = 20f;

        public float PitchDown { get; set; } = 30f;

        /// <summary>Build a sandbagged post under the eye, from the ground up.</summary>
        public bool Tower { get; set; } = true;
    }

    public sealed class SceneryData
    {
        /// <summary>house, wall, box, rock, tree, grass, road, hill, sandbags, ruin, pen (sheep, dogs and an electric fence).</summary>
        public string Kind { get; set; } = "box";

        /// <summary>Centre of the footprint on the ground (y is the base height).</summary>
        public float[]? Position { get; set; }

        public float[]? Size { get; set; }

        public float Yaw { get; set; }

        public string? Color { get; set; }

        /// <summary>Grass: tufts per 100 square units.</summary>
        public float Density { get; set; } = 30f;

        public int Seed { get; set; }
    }

    public sealed class EscapeData
    {
        public string Name { get; set; } = "Escape";

        /// <summary>The point soldiers run to; its volume stands on it.</summary>
        public float[]? Position { get; set; }

        public float[]? Size { get; set; }

        /// <summary>What marks it: jeep, hatch, door or none.</summary>
        public string Marker { get; set; } = "jeep";

        public float Yaw { get; set; }
    }

    public sealed class CoinData
    {
        /// <summary>Unique in the level; the scene's name is appended when the coin starts.</summary>
        public string Name { get; set; } = "";

        /// <summary>Centre of the coin.</summary>
        public float[]? Position { get; set; }

        public int Amount { get; set; } = 25;

        /// <summary>Back every time the level is played; otherwise collected once for good.</summary>
        public bool Recurring { get; set; }
    }

    public sealed class SoldierData
    {
        public float[]? Position { get; set; }

        public float Yaw { get; set; }

        /// <summary>1 walk, 2 run with rifle, 3 prone, 4 fire in place, 0 stand.</summary>
        public int Mode { get; set; }

        public string? Escape { get; set; }

        public string? Uniform { get; set; }

        /// <summary>Waypoints (ground positions) a walker, runner or crawler patrols after his start.</summary>
        public List<float[]>? Route { get; set; }

        /// <summary>Go round the route back to the start rather than back and forth along it.</summary>
        public bool Loop { get; set; }

        /// <summary>Without a route: the length of a beat walked back and forth along the soldier's heading.</summary>
        public float Patrol { get; set; }
    }
}
