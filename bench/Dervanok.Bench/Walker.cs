using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Bench;

/// <summary>Walks round a circle about its home, facing the way it goes, moved every physics step.</summary>
public sealed class Walker : Component
{
    public Vector3 Home { get; init; }

    public float Radius { get; init; }

    public float AngularSpeed { get; init; }

    public float Angle { get; set; }

    protected internal override void OnPhysicsStep()
    {
        Angle += AngularSpeed * Time.FixedDeltaTime;
        var (sin, cos) = MathF.SinCos(Angle);
        Owner.Position = Home + new Vector3(cos * Radius, 0f, sin * Radius);
        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Angle);
    }
}
