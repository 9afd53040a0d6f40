using System.Numerics;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Walks its object round a circle about a centre, facing the way it goes: an animal grazing its pen.</summary>
public sealed class PenWalker : Component
{
    public Vector3 center;
    public float radius = 4f;

    /// <summary>Walking speed, units per second; negative walks the other way round.</summary>
    public float speed = 0.8f;

    /// <summary>Where on the circle it starts, in degrees.</summary>
    public float startAngle;

    private float angle;

    protected override void OnStart()
    {
        angle = startAngle * MathUtil.Deg2Rad;
        Place();
    }

    protected override void OnFrame()
    {
        if (radius <= 0f || Time.DeltaTime <= 0f)
        {
            return;
        }

        angle += speed / radius * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        var o = Owner;
        o.Position = center + new Vector3(MathF.Sin(angle) * radius, 0f, MathF.Cos(angle) * radius);
        float dir = MathF.Sign(speed == 0f ? 1f : speed);
        o.Rotation = MathUtil.LookRotation(new Vector3(MathF.Cos(angle) * dir, 0f, -MathF.Sin(angle) * dir));
    }
}
