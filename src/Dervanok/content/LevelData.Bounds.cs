using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>A level file's bounds: how many objects it may hold and where they may stand, checked before anything is built.</summary>
public sealed partial class LevelData
{
    /// <summary>A level holds at most this many soldiers: more would take the memory and every frame, and no mission needs them.</summary>
    public const int MaxSoldiers = 64;

    /// <summary>At most this many pieces of scenery (a grass patch alone is up to 2,000 blades).</summary>
    public const int MaxScenery = 400;

    public const int MaxEscapes = 32;

    public const int MaxCoins = 64;

    /// <summary>At most this many points on one soldier's route.</summary>
    public const int MaxRoutePoints = 64;

    /// <summary>How far from the ground's centre (x 0, z 300) a thing may stand on it, sideways and forwards.</summary>
    public const float GroundReach = 1200f;

    /// <summary>The heights a thing may stand at: a pit or a tall hill, never the sky.</summary>
    public const float LowestY = -200f;

    public const float HighestY = 500f;

    /// <summary>The largest size a piece of scenery may have along any side.</summary>
    public const float MaxSize = 3000f;

    private string Validate()
    {
        // Elements of lists are not covered by the nullable annotations the reader respects.
        if (Soldiers.Contains(null!) || Escapes.Contains(null!) || Scenery.Contains(null!) || Coins.Contains(null!))
        {
            return "a soldier, escape point, coin or piece of scenery is null";
        }

        if (Counts() is { Length: > 0 } tooMany)
        {
            return tooMany;
        }

        if (Places() is { Length: > 0 } misplaced)
        {
            return misplaced;
        }

        if (Player.Position is not { Length: 3 })
        {
            return "the shooter's position needs three numbers";
        }

        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            if (s.Position is not { Length: 3 })
            {
                return $"soldier {i + 1} needs a position of three numbers";
            }

            if (!string.IsNullOrEmpty(s.Escape) && !Escapes.Exists(e => e.Name == s.Escape))
            {
                return $"soldier {i + 1} flees to \"{s.Escape}\", which the level does not have";
            }

            if (s.Route is not null && !s.Route.TrueForAll(p => p is { Length: 3 } && float.IsFinite(p[0]) && float.IsFinite(p[1]) && float.IsFinite(p[2])))
            {
                return $"soldier {i + 1} has a route point that is not three numbers";
            }

            if (!float.IsFinite(s.Patrol) || s.Patrol < 0f)
            {
                return $"soldier {i + 1} has a patrol length that is not a positive number";
            }
        }

        foreach (var e in Escapes)
        {
            if (e.Position is not { Length: 3 })
            {
                return $"escape point \"{e.Name}\" needs a position of three numbers";
            }
        }

        foreach (var o in Scenery)
        {
            if (o.Position is not { Length: 3 })
            {
                return $"a {o.Kind} needs a position of three numbers";
            }
        }

        return ValidateCoins();
    }

    private string Counts()
    {
        if (Soldiers.Count > MaxSoldiers)
        {
            return $"soldiers: {Soldiers.Count} is more than the {MaxSoldiers} a level may hold";
        }

        if (Scenery.Count > MaxScenery)
        {
            return $"scenery: {Scenery.Count} pieces is more than the {MaxScenery} a level may hold";
        }

        if (Escapes.Count > MaxEscapes)
        {
            return $"escapes: {Escapes.Count} is more than the {MaxEscapes} a level may hold";
        }

        if (Coins.Count > MaxCoins)
        {
            return $"coins: {Coins.Count} is more than the {MaxCoins} a level may hold";
        }

        for (int i = 0; i < Soldiers.Count; i++)
        {
            if (Soldiers[i].Route is { Count: > MaxRoutePoints } route)
            {
                return $"soldiers[{i + 1}].route: {route.Count} points is more than the {MaxRoutePoints} a route may have";
            }
        }

        return "";
    }

    // Every place is a finite point on the level's ground: a soldier out of reach makes a mission
    // that cannot be finished, a size without end a scene that cannot be built.
    private string Places()
    {
        if (OffGround("player.position", Player.Position) is { Length: > 0 } player)
        {
            return player;
        }

        for (int i = 0; i < Soldiers.Count; i++)
        {
            var s = Soldiers[i];
            if (OffGround($"soldiers[{i + 1}].position", s.Position) is { Length: > 0 } at)
            {
                return at;
            }

            for (int p = 0; s.Route is not null && p < s.Route.Count; p++)
            {
                if (OffGround($"soldiers[{i + 1}].route[{p + 1}]", s.Route[p]) is { Length: > 0 } point)
                {
                    return point;
                }
            }
        }

        for (int i = 0; i < Escapes.Count; i++)
        {
            if (OffGround($"escapes[{i + 1}].position", Escapes[i].Position) is { Length: > 0 } at)
            {
                return at;
            }

            if (BadSize($"escapes[{i + 1}].size", Escapes[i].Size) is { Length: > 0 } size)
            {
                return size;
            }
        }

        for (int i = 0; i < Scenery.Count; i++)
        {
            if (OffGround($"scenery[{i + 1}].position", Scenery[i].Position) is { Length: > 0 } at)
            {
                return at;
            }

            if (BadSize($"scenery[{i + 1}].size", Scenery[i].Size) is { Length: > 0 } size)
            {
                return size;
            }

            if (!float.IsFinite(Scenery[i].Density) || Scenery[i].Density < 0f)
            {
                return $"scenery[{i + 1}].density is not a positive number";
            }
        }

        for (int i = 0; i < Coins.Count; i++)
        {
            if (OffGround($"coins[{i + 1}].position", Coins[i].Position) is { Length: > 0 } at)
            {
                return at;
            }
        }

        return "";
    }

    // Empty when the point is absent (the checks below say what is missing) or on the ground.
    private static string OffGround(string field, float[]? p)
    {
        if (p is not { Length: 3 })
        {
            return "";
        }

        if (!float.IsFinite(p[0]) || !float.IsFinite(p[1]) || !float.IsFinite(p[2]))
        {
            return $"{field} is not three finite numbers";
        }

        if (MathF.Abs(p[0]) > GroundReach || MathF.Abs(p[2] - 300f) > GroundReach || p[1] < LowestY || p[1] > HighestY)
        {
            return FormattableString.Invariant($"{field} [{p[0]}, {p[1]}, {p[2]}] is outside the level's ground (x within {GroundReach} of 0, z within {GroundReach} of 300, y from {LowestY} to {HighestY})");
        }

        return "";
    }

    private static string BadSize(string field, float[]? size)
    {
        if (size is null)
        {
            return "";
        }

        foreach (var v in size)
        {
            if (!float.IsFinite(v) || v < 0f || v > MaxSize)
            {
                return FormattableString.Invariant($"{field} has a side that is not a number from 0 to {MaxSize}");
            }
        }

        return "";
    }

    private string ValidateCoins()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Coins.Count; i++)
        {
            var c = Coins[i];

            // The stored list of collected coins separates names with commas.
            if (string.IsNullOrWhiteSpace(c.Name) || c.Name.Contains(',', StringComparison.Ordinal))
            {
                return $"coin {i + 1} needs a name without commas";
            }

            if (!names.Add(c.Name))
            {
                return $"two coins are named \"{c.Name}\"";
            }

            if (c.Position is not { Length: 3 } || !float.IsFinite(c.Position[0]) || !float.IsFinite(c.Position[1]) || !float.IsFinite(c.Position[2]))
            {
                return $"coin \"{c.Name}\" needs a position of three numbers";
            }

            if (c.Amount <= 0)
            {
                return $"coin \"{c.Name}\" must be worth at least one coin";
            }
        }

        return "";
    }
}
