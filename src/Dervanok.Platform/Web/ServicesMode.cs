namespace Dervanok.Platform.Web;

/// <summary>Where the game's online features (leaderboard, house ads, coin codes, heartbeat) are served from.</summary>
public enum ServicesMode
{
    /// <summary>The reference server run inside the game on a loopback port (the default).</summary>
    Local,

    /// <summary>A shared server at an address the player gives.</summary>
    Server,

    /// <summary>No online services: requests to them fail at once, the connectivity probe asks a public site.</summary>
    Off,
}
