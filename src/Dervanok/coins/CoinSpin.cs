using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Coins;

/// <summary>Turns its object about its upright axis, so a coin pickup catches the eye from afar.</summary>
public sealed class CoinSpin : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float degreesPerSecond = 120f;

    protected override void OnFrame()
    {
        if (Time.DeltaTime <= 0f)
        {
            return;
        }

        Owner.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime);
    }
}
