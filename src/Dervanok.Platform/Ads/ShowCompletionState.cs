namespace Dervanok.Platform.Ads;

/// <summary>How a shown placement ended: watched to the end, or closed before.</summary>
public enum ShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}
