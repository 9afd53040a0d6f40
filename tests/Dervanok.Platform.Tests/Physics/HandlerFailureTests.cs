/*
 * Makes one of two handlers on the same object throw, and checks that the error is logged while
 * the remaining notices of that step still arrive.
 */
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Platform.Tests.Physics;

[Collection(LoggingCollection.Name)]
public sealed class HandlerFailureTests
{
    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_hear()
    {
        using var log = new LogCapture();
        using var s = new PhysicsScene();
        s.Driver.ExpectFailuresOf("zone");
        var zone = s.Box("zone", new Vector3(0f, 0f, 2f), new Vector3(0.25f), trigger: true);
        zone.Get<Ear>()!.OnEntry = _ => throw new InvalidOperationException("zone broke");
        zone.Add(new Ear(s.Journal));
        s.Box("later", new Vector3(0f, 0f, 3f), new Vector3(0.25f), trigger: true);
        s.Bullet(Vector3.Zero, Vector3.UnitZ);
        s.Step();

        // Both Ears on the zone count: the failing one writes its journal line before OnEntry
        // throws, and the second is still called.
        Assert.Equal(2, s.Count("zone>bullet:trigger"));
        Assert.Equal(1, s.Count("later>bullet:trigger"));
        Assert.Contains(log.Errors, e => e.Contains("'zone'", StringComparison.Ordinal) && e.Contains("zone broke", StringComparison.Ordinal));
    }
}
