namespace Dervanok.Platform.Ads;

/// <summary>How the primary SDK's initialisation ended.</summary>
public sealed class AdInitStatus(bool ready, string description)
{
    public bool Ready { get; } = ready;

    public string Description { get; } = description;
}
