using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>Turns its object slowly so the demo shows a moving mesh.</summary>
public sealed class Spin : Component
{
    protected override void OnFrame()
    {
        var o = Owner;
        o.LocalRotation = Quaternion.CreateFromYawPitchRoll(Time.DeltaTime * 0.9f, Time.DeltaTime * 0.4f, 0f) * o.LocalRotation;
    }
}
