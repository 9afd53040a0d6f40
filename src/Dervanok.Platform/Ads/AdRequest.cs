namespace Dervanok.Platform.Ads;

/// <summary>An ad request. The game only ever sends default requests: no keywords, no targeting.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; init; } = [];
}
