namespace Dervanok.Platform;

/// <summary>
/// A view into the scene from its object's pose. Every active camera is drawn, lowest
/// <see cref="Depth"/> first (creation order among equals), each over the whole canvas.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 2500f;

    public int Depth { get; set; }

    /// <summary>Clear to the sky before drawing; a camera drawn over another may turn it off.</summary>
    public bool DrawSky { get; set; } = true;
}
