using System.Numerics;

namespace Dervanok.Gameplay;

/// <summary>
/// Joint angles of the soldier figure, in degrees (X pitch: a hanging limb swings back for
/// positive values; Z roll), plus the hip height and the rifle's place on the torso.
/// </summary>
public struct SoldierPose
{
    public float HipHeight;
    public Vector3 Hips;
    public Vector3 Spine;
    public Vector3 Head;
    public Vector3 ArmL;
    public Vector3 ArmR;
    public float ElbowL;
    public float ElbowR;
    public Vector3 LegL;
    public Vector3 LegR;
    public float KneeL;
    public float KneeR;
    public Vector3 RiflePosition;
    public Vector3 RifleAngles;

    public static SoldierPose Lerp(in SoldierPose a, in SoldierPose b, float t)
    {
        SoldierPose p;
        p.HipHeight = a.HipHeight + ((b.HipHeight - a.HipHeight) * t);
        p.Hips = Vector3.Lerp(a.Hips, b.Hips, t);
        p.Spine = Vector3.Lerp(a.Spine, b.Spine, t);
        p.Head = Vector3.Lerp(a.Head, b.Head, t);
        p.ArmL = Vector3.Lerp(a.ArmL, b.ArmL, t);
        p.ArmR = Vector3.Lerp(a.ArmR, b.ArmR, t);
        p.ElbowL = a.ElbowL + ((b.ElbowL - a.ElbowL) * t);
        p.ElbowR = a.ElbowR + ((b.ElbowR - a.ElbowR) * t);
        p.LegL = Vector3.Lerp(a.LegL, b.LegL, t);
        p.LegR = Vector3.Lerp(a.LegR, b.LegR, t);
        p.KneeL = a.KneeL + ((b.KneeL - a.KneeL) * t);
        p.KneeR = a.KneeR + ((b.KneeR - a.KneeR) * t);
        p.RiflePosition = Vector3.Lerp(a.RiflePosition, b.RiflePosition, t);
        p.RifleAngles = Vector3.Lerp(a.RifleAngles, b.RifleAngles, t);
        return p;
    }
}
