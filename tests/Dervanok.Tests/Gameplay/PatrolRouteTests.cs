/*
 * Checks that soldiers follow their patrol routes, leave them when alarmed or killed, and that
 * level files turn into the right waypoints. Most tests put one soldier in a SoldierFixture, add a
 * PatrolRoute, set its points before the first step, and then run game time in 0.05 s frames.
 * DistanceToRoute and Margin give the yardstick: how far he is from the nearest leg, and how far
 * he may be. The level file test works on parsed data alone, without a world.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.Gameplay;
using Dervanok.Platform;

namespace Dervanok.Tests.Gameplay;

[Collection(GameTestCollection.Name)]
public sealed class PatrolRouteTests
{
    public static TheoryData<int, bool> Beats => new()
    {
        // mode (1 walk, 2 run, 3 crawl), round the points rather than back and forth
        { 1, false },
        { 2, false },
        { 3, false },
        { 1, true },
        { 2, true },
    };

    /// <summary>How far off his route a soldier may be: the waypoint reach plus his turning circle.</summary>
    public static float Margin(float speed) => PatrolRoute.ReachFor(speed) + (2f * speed / (PatrolRoute.TurnRate * MathUtil.Deg2Rad)) + 0.5f;

    /// <summary>Ground distance from <paramref name="at"/> to the nearest leg of the route.</summary>
    public static float DistanceToRoute(PatrolRoute r, Vector3 at)
    {
        // Height is dropped and the rest is done on the ground plane, so uneven terrain does not
        // count as leaving the route.
        var route = r.Route;
        var p = new Vector2(at.X, at.Z);
        float best = float.MaxValue;
        // A loop has one leg more, from the last point back to the first: three points give legs
        // 0-1, 1-2 and 2-0, against two legs back and forth. A single point without a loop has no
        // legs, and the result is then float.MaxValue.
        int legs = r.loop ? route.Length : route.Length - 1;
        for (int i = 0; i < legs; i++)
        {
            var a = new Vector2(route[i].X, route[i].Z);
            var b = new Vector2(route[(i + 1) % route.Length].X, route[(i + 1) % route.Length].Z);
            var ab = b - a;
            // Projects the position onto the leg and clamps it to the ends. For a leg from (0, 0)
            // to (0, 10), the position (3, 4) gives t = 0.4 and a distance of 3, while (0, 14)
            // gives 1.4, clamped to 1, and a distance of 4. A leg of almost no length is treated
            // as a point, which avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + (ab * t)));
        }

        return best;
    }

    [Theory]
    [MemberData(nameof(Beats))]
    public void A_patrolling_soldier_keeps_to_his_route_for_ten_minutes_and_walks_all_of_it(int mode, bool loop)
    {
        using var f = new SoldierFixture(mode, new Vector3(500, 0, 500));
        float speed = Terrorist.SpeedOf(mode);
        // Twelve seconds of travel at the soldier's own speed, so walkers, runners and crawlers
        // alike cover many legs in the ten minutes.
        float leg = speed * 12f;
        var route = f.Soldier.Add<PatrolRoute>();
        route.points = [new Vector3(0, 0, leg), new Vector3(leg, 0, leg)];
        route.loop = loop;
        // The points are set before this first frame and Route is read after it, once the
        // component has had the chance to start.
        f.Driver.Step(0.05f);

        var points = route.Route.ToArray();
        var nearest = new float[points.Length];
        Array.Fill(nearest, float.MaxValue);
        // 600 rounds of one second, with the position sampled once in each round.
        for (int s = 0; s < 600; s++)
        {
            f.Driver.StepSeconds(1f, 0.05f);
            var at = f.Soldier.Position;
            float off = DistanceToRoute(route, at);
            Assert.True(off <= Margin(speed), $"{off:F2} m off the route after {s + 1} s at {at}");
            for (int i = 0; i < points.Length; i++)
            {
                nearest[i] = MathF.Min(nearest[i], Vector3.Distance(at, points[i]));
            }
        }

        for (int i = 0; i < points.Length; i++)
        {
            // The reach is widened by one second of travel, because he can get to a waypoint and
            // move on between two samples.
            Assert.True(nearest[i] <= PatrolRoute.ReachFor(speed) + speed, $"waypoint {i} never reached (nearest {nearest[i]:F2} m)");
        }
    }

    [Fact]
    public void A_fleeing_soldier_leaves_his_route_for_his_escape_point()
    {
        using var f = new SoldierFixture(1, new Vector3(40, 0, 0));
        var route = f.Soldier.Add<PatrolRoute>();
        route.points = [new Vector3(0, 0, 10)];
        // A second on patrol first, so the alarm has to interrupt a route that is already being
        // followed.
        f.Driver.StepSeconds(1f, 0.05f);
        f.Hit("Alarm");
        f.Driver.StepSeconds(12f, 0.05f);
        Assert.True(f.Anim.GetBool("runfast"));
        Assert.True(Vector3.Distance(f.Soldier.Position, f.Escape.Position) < 4f, $"the fleeing soldier is at {f.Soldier.Position}, not at his escape point");
        // Taken together with the line above, this shows that he arrived where he should and did
        // not merely stop: a soldier still on his beat would be close to the route.
        Assert.True(DistanceToRoute(route, f.Soldier.Position) > 20f);
    }

    [Fact]
    public void A_dead_soldier_is_not_turned_by_his_route()
    {
        using var f = new SoldierFixture(1);
        var route = f.Soldier.Add<PatrolRoute>();
        // The waypoint lies to the side of his heading along +Z, so a route that still steered him
        // would have to turn him.
        route.points = [new Vector3(-30, 0, 0)];
        f.Driver.Step(0.05f);
        f.Hit("Torso");
        f.Driver.Step(0.05f);
        Assert.False(f.Terrorist.isalive);
        // Taken after the hit, so the turn he had begun while alive does not count; from here on
        // the rotation must stay exactly the same.
        var facing = f.Soldier.Rotation;
        f.Driver.StepSeconds(3f, 0.05f);
        Assert.Equal(facing, f.Soldier.Rotation);
    }

    [Fact]
    public void A_route_without_waypoints_logs_and_leaves_the_heading_alone()
    {
        using var log = new LogCapture();
        using var f = new SoldierFixture(1);
        f.Soldier.Add<PatrolRoute>();
        f.Driver.StepSeconds(5f, 0.05f);
        Assert.Contains(log.Errors, e => e.Contains("no waypoints", StringComparison.Ordinal));
        Assert.Equal(0f, f.Soldier.Position.X, 3);
        // He simply walks on ahead: about 5 m along +Z in 5 s at walking pace, with no drift to
        // the side.
        Assert.Equal(5f, f.Soldier.Position.Z, 1);
    }

    [Fact]
    public void Level_files_give_routes_as_waypoints_or_as_a_beat_along_the_heading()
    {
        var data = LevelData.Parse("""
            { "player": { "position": [0, 8, 0] },
              "soldiers": [
                { "position": [10, 0, 100], "yaw": 90, "mode": 1, "patrol": 40 },
                { "position": [0, 0, 100], "mode": 2, "route": [[5, 0, 120], [-5, 0, 130]], "loop": true },
                { "position": [0, 0, 90], "mode": 1 } ] }
            """, out var error);
        Assert.True(data is not null, error);
        // A patrol length becomes one waypoint straight ahead. Yaw 90 faces +X, so 40 m from (10,
        // 0, 100) ends at (50, 0, 100).
        var beat = LevelData.RouteOf(data.Soldiers[0]);
        Assert.Single(beat);
        Assert.Equal(50f, beat[0].X, 3);
        Assert.Equal(100f, beat[0].Z, 3);
        Assert.Equal([new Vector3(5, 0, 120), new Vector3(-5, 0, 130)], LevelData.RouteOf(data.Soldiers[1]));
        Assert.True(data.Soldiers[1].Loop);
        // A soldier with neither a patrol nor a route gets an empty list, not null.
        Assert.Empty(LevelData.RouteOf(data.Soldiers[2]));

        // A bad entry rejects the whole level: Parse returns null and the error names the cause,
        // here a point with two coordinates instead of three and below a negative length.
        Assert.Null(LevelData.Parse("""{ "player": { "position": [0, 8, 0] }, "soldiers": [ { "position": [0, 0, 9], "route": [[1, 2]] } ] }""", out error));
        Assert.Contains("route point", error, StringComparison.Ordinal);
        Assert.Null(LevelData.Parse("""{ "player": { "position": [0, 8, 0] }, "soldiers": [ { "position": [0, 0, 9], "patrol": -3 } ] }""", out error));
        Assert.Contains("patrol length", error, StringComparison.Ordinal);
    }
}
