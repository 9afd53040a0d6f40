namespace Dervanok.Fuzz;

/// <summary>A fuzz property that did not hold; CsCheck shrinks the case and reports it with its seed.</summary>
public sealed class FuzzFailure : Exception
{
    public FuzzFailure()
    {
    }

    public FuzzFailure(string message)
        : base(message)
    {
    }

    public FuzzFailure(string message, Exception inner)
        : base(message, inner)
    {
    }
}
