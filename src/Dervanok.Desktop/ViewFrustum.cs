using System.Numerics;

namespace Dervanok.Desktop;

/// <summary>
/// What a camera sees: its eye and the six planes of its view volume, normals pointing inward,
/// in the engine's world space (left-handed: +X is to the right of a camera looking along +Z).
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 near, far, left, right, top, bottom;

    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 up, float fovDegrees, float aspect, float nearDist, float farDist)
    {
        Eye = eye;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        float tanV = MathF.Tan(fovDegrees * MathF.PI / 360f);
        float tanH = tanV * aspect;
        near = Plane(f, eye + (f * nearDist));
        far = Plane(-f, eye + (f * farDist));
        right = Plane(Vector3.Normalize((f * tanH) - r), eye);
        left = Plane(Vector3.Normalize((f * tanH) + r), eye);
        top = Plane(Vector3.Normalize((f * tanV) - u), eye);
        bottom = Plane(Vector3.Normalize((f * tanV) + u), eye);
    }

    public Vector3 Eye { get; }

    /// <summary>False only when the whole sphere lies outside the view.</summary>
    public bool SeesSphere(Vector3 centre, float radius) =>
        Inside(near, centre, radius) && Inside(far, centre, radius)
        && Inside(left, centre, radius) && Inside(right, centre, radius)
        && Inside(top, centre, radius) && Inside(bottom, centre, radius);

    private static Vector4 Plane(Vector3 n, Vector3 through) => new(n, -Vector3.Dot(n, through));

    private static bool Inside(Vector4 p, Vector3 c, float r) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W >= -r;
}
