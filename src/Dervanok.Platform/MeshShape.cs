using System.Numerics;

namespace Dervanok.Platform;

public enum MeshShape
{
    /// <summary>Unit cube centred on the object.</summary>
    Box,

    /// <summary>Sphere of diameter 1 centred on the object.</summary>
    Sphere,

    /// <summary>Upright cylinder of diameter 1 and height 1 centred on the object.</summary>
    Cylinder,

    /// <summary>Flat 1×1 square in the object's XZ plane, facing up.</summary>
    Plane,

    /// <summary>
    /// A tuft of grass: thin blades fanning out and up from the middle of the base of the unit
    /// cube, seen from both sides. Scale it to the tuft's spread and height.
    /// </summary>
    Tuft,
}
