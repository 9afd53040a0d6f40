namespace Dervanok.Platform.Replays;

/// <summary>A recorded run that cannot be played: not a recording, damaged, or made by another version.</summary>
public sealed class RunFileException : Exception
{
    public RunFileException(string message)
        : base(message)
    {
    }

    public RunFileException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public RunFileException()
    {
    }
}
