namespace Dervanok.Platform.Ads;

/// <summary>
/// Both ad networks, simulated: loads answer after <see cref="LoadSeconds"/> of real time as the
/// <see cref="AdMode"/> says; ads show as labelled test screens (<see cref="AdOverlays"/>) that the
/// window draws and a headless driver can click. Interstitials can be closed after
/// <see cref="InterstitialCloseSeconds"/>, rewarded videos pay after a <see cref="RewardedSeconds"/>
/// countdown and pay nothing when closed before it ends. Banners open a landing page when clicked.
/// </summary>
public sealed class SimulatedAdNetwork : AdNetwork
{
    public const float LoadSeconds = 0.5f;
    public const float InterstitialCloseSeconds = 3f;
    public const float RewardedSeconds = 5f;

    /// <summary>The reward every rewarded test unit is set up with.</summary>
    public const string RewardType = "coins";
    public const double RewardAmount = 10;

    public const string PrimaryBannerName = "AdBannerPrimary";
    public const string SecondaryBannerName = "AdBannerSecondary";

    /// <summary>The primary banner's height on the 480-pixel canvas, as the SDK picks it for such a screen.</summary>
    public const int BannerHeight = 50;

    private readonly SimulatedPrimarySdk primary;
    private readonly SimulatedSecondarySdk secondary;
    private AdOverlays? overlays;

    public SimulatedAdNetwork(AdMode mode = AdMode.Test)
    {
        Mode = mode;
        primary = new SimulatedPrimarySdk(this);
        secondary = new SimulatedSecondarySdk(this);
    }

    public AdMode Mode { get; }

    public override IPrimaryAdSdk Primary => primary;

    public override ISecondaryAdSdk Secondary => secondary;

    public override bool FullCanvasAdShowing => overlays?.IsUp ?? false;

    internal AdClock Clock { get; } = new();

    internal AdOverlays Overlays => overlays ?? throw new InvalidOperationException("the ad network is not attached to a world");

    /// <summary>The message a failed load carries in this mode.</summary>
    internal string LoadFailure => Mode == AdMode.NoFill ? "No fill: the test network has no ad for this request." : "Network error: the ad server cannot be reached.";

    /// <summary>Parses a command-line mode ("test", "nofill", "offline"); false for anything else.</summary>
    public static bool TryParseMode(string? text, out AdMode mode)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "test":
                mode = AdMode.Test;
                return true;
            case "nofill":
                mode = AdMode.NoFill;
                return true;
            case "offline":
                mode = AdMode.Offline;
                return true;
            default:
                mode = AdMode.Test;
                return false;
        }
    }

    /// <summary>The text in the network's language.</summary>
    /// <summary>What the primary network's test ads say they are from (the secondary one's is its SDK's name).</summary>
    public const string PrimaryNetworkName = "Dervanok test ads (primary network)";

    /// <summary>The words every test ad shows, in the game's language; which unit or placement it is goes to the log only.</summary>
    internal string TestAd => Say("Test ad", "Iklan uji");

    internal string Say(string english, string indonesian) => string.Equals(Language, "id", StringComparison.Ordinal) ? indonesian : english;

    protected override void OnAttached() => overlays = new AdOverlays(World, this);

    protected override void Advance(float realSeconds)
    {
        Clock.Advance(realSeconds);
        overlays?.Advance(realSeconds);
    }

    internal new World World => base.World;
}
