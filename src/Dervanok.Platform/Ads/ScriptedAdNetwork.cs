namespace Dervanok.Platform.Ads;

/// <summary>
/// Ad networks for headless tests: nothing is drawn and nothing happens by itself beyond the answers
/// set here; the test fills or fails loads, opens, rewards and closes ads through the ad objects and
/// the secondary SDK. Every report is queued and handed out at the routine point of the next frame.
/// </summary>
public sealed class ScriptedAdNetwork : AdNetwork
{
    public ScriptedAdNetwork()
    {
        PrimarySdk = new ScriptedPrimarySdk(this);
        SecondarySdk = new ScriptedSecondarySdk(this);
    }

    public ScriptedPrimarySdk PrimarySdk { get; }

    public ScriptedSecondarySdk SecondarySdk { get; }

    public override IPrimaryAdSdk Primary => PrimarySdk;

    public override ISecondaryAdSdk Secondary => SecondarySdk;

    /// <summary>How primary loads answer by themselves (default: they fill).</summary>
    public ScriptedAnswer PrimaryLoads { get; set; } = ScriptedAnswer.Succeed;

    /// <summary>The message of a primary load that fails by itself.</summary>
    public string PrimaryLoadFailure { get; set; } = "No fill.";

    /// <summary>True while a scripted ad is open over the canvas.</summary>
    public override bool FullCanvasAdShowing
    {
        get
        {
            foreach (var ad in PrimarySdk.Ads)
            {
                if (ad.IsOpen)
                {
                    return true;
                }
            }

            return SecondarySdk.Showing is not null;
        }
    }
}
