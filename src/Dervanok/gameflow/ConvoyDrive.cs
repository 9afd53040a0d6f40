using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Drives the convoy truck down the road, away from the outpost.</summary>
public sealed class ConvoyDrive : Component
{
    public float speed = 5f;

    protected override void OnFrame() => Owner.Position += new Vector3(0, 0, speed * Time.DeltaTime);
}
