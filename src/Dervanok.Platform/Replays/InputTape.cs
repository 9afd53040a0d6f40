namespace Dervanok.Platform.Replays;

/// <summary>Sits at the world's input point (<see cref="World.Tape"/>): records what the input takes in, or plays recorded frames in its place.</summary>
public abstract class InputTape
{
    /// <summary>Called by the world at the input point of every frame, before the input is sampled.</summary>
    internal abstract void AtInputPoint(World world);
}
