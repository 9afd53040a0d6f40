/*
 * Each physics step moves the bullet by setting its position directly; leaving the range and
 * hitting something solid both end in the same respawn.
 */
using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Bench;

/// <summary>Flies 200 units per second along +Z; struck or out of range, it goes back to its firing point.</summary>
public sealed class Bullet : Component
{
    public const float Speed = 200f;

    /// <summary>
    /// Static, so it runs on across bullets and successive worlds.
    /// </summary>
    public static long Entries { get; private set; }

    public static long Strikes { get; private set; }

    public Vector3 Start { get; init; }

    protected internal override void OnPhysicsStep()
    {
        var p = Owner.Position + (Vector3.UnitZ * (Speed * Time.FixedDeltaTime));
        // At 0.02 s a step is 4 units: from z = -10, step 57 reaches 218 and step 58 respawns.
        if (p.Z > BattlefieldScene.FieldDepth + 20f)
        {
            Respawn();
            return;
        }

        Owner.Position = p;
    }

    protected internal override void OnTriggerEntered(SceneObject other) => Entries++;

    protected internal override void OnCollided(SceneObject other)
    {
        Strikes++;
        Respawn();
    }

    private void Respawn()
    {
        Owner.Position = Start;
        World.Physics.MarkTeleported(Owner);
    }
}
