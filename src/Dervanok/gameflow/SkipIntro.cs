using Dervanok.Ads;
using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>
/// Lets the player skip the intro with a click, a key or the pad's A or Start: the ad driver, which owns the intro wait,
/// goes on to the next scene at once, as its timer would have.
/// </summary>
public sealed class SkipIntro : Component
{
    protected override void OnFrame()
    {
        if (!Input.GetMouseButtonDown(Input.LeftButton) && !AnyPlayerKeyDown() && !Input.GetPadButtonDown(PadButton.A) && !Input.GetPadButtonDown(PadButton.Start))
        {
            return;
        }

        var driver = PrimaryAds.me;
        if (driver is null || driver.IsDestroyed)
        {
            Log.Error("intro not skipped: no ad driver owns the intro wait");
            Enabled = false;
            return;
        }

        driver.SkipIntroWait();
        Enabled = false;
    }

    /// <summary>Any key but the window's own (F1–F12: full screen, screenshots, overlays) and lone modifiers.</summary>
    private bool AnyPlayerKeyDown()
    {
        var keys = Input.KeysDown;
        if (keys.Count == 0)
        {
            return false;
        }

        foreach (var k in keys)
        {
            bool hostKey = k.Length >= 2 && k[0] == 'f' && char.IsAsciiDigit(k[1]);
            bool modifier = k.EndsWith("shift", StringComparison.Ordinal) || k.EndsWith("ctrl", StringComparison.Ordinal) || k.EndsWith("alt", StringComparison.Ordinal);
            if (!hostKey && !modifier)
            {
                return true;
            }
        }

        return false;
    }
}
