using Dervanok.Platform;

namespace Dervanok.Ads;

/// <summary>An ad picture address and link set on a scene object; nothing reads them.</summary>
public sealed class PindorInGameAd : Component
{
    public string adimage = "";

    public string adlink = "";
}
