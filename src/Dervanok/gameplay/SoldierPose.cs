using System.Numerics;

namespace Dervanok.Gameplay;

/// <summary>
/// Joint angles of the soldier figure, in degrees (X pitch: a hanging limb swings back for
/// positive values; Z roll), plus the hip height and the rifle's place on the torso.
/// </summary>
public struct SoldierPose
{
    public float hipHeight;
    public Vector3 hips;
    public Vector3 spine;
    public Vector3 head;
    public Vector3 armL;
    public Vector3 armR;
    public float elbowL;
    public float elbowR;
    public Vector3 legL;
    public Vector3 legR;
    public float kneeL;
    public float kneeR;
    public Vector3 riflePosition;
    public Vector3 rifleAngles;

    public static SoldierPose Lerp(in SoldierPose a, in SoldierPose b, float t)
    {
        SoldierPose p;
        p.hipHeight = a.hipHeight + ((b.hipHeight - a.hipHeight) * t);
        p.hips = Vector3.Lerp(a.hips, b.hips, t);
        p.spine = Vector3.Lerp(a.spine, b.spine, t);
        p.head = Vector3.Lerp(a.head, b.head, t);
        p.armL = Vector3.Lerp(a.armL, b.armL, t);
        p.armR = Vector3.Lerp(a.armR, b.armR, t);
        p.elbowL = a.elbowL + ((b.elbowL - a.elbowL) * t);
        p.elbowR = a.elbowR + ((b.elbowR - a.elbowR) * t);
        p.legL = Vector3.Lerp(a.legL, b.legL, t);
        p.legR = Vector3.Lerp(a.legR, b.legR, t);
        p.kneeL = a.kneeL + ((b.kneeL - a.kneeL) * t);
        p.kneeR = a.kneeR + ((b.kneeR - a.kneeR) * t);
        p.riflePosition = Vector3.Lerp(a.riflePosition, b.riflePosition, t);
        p.rifleAngles = Vector3.Lerp(a.rifleAngles, b.rifleAngles, t);
        return p;
    }
}
