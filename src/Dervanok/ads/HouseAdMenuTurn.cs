using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>Remembers, for the run, whether the main menu has had its house ad.</summary>
public sealed class HouseAdMenuTurn : Component
{
    public bool Taken { get; set; }
}
