using System.Globalization;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>Shows the zoom and whether the breath is held on the scope overlay.</summary>
public sealed class ScopeHud : Component
{
    public ScopeAnim? scope;
    public Camera? mainCamera;
    public Label? zoomLabel;
    public Label? breathLabel;

    private float shownFov = -1f;
    private int shownBreath = -1;

    protected override void OnFrame()
    {
        var cam = scope?.ScopeCamera;
        if (cam is not null && zoomLabel is not null && cam.FieldOfView != shownFov)
        {
            shownFov = cam.FieldOfView;
            float reference = mainCamera?.FieldOfView ?? 50f;
            float power = 1f / SniperControls.ZoomScale(shownFov, reference);
            zoomLabel.Text = "ZOOM x" + MathF.Round(power).ToString(CultureInfo.InvariantCulture) + "  [Wheel]";
        }

        var anim = scope?.Get<Animator>();
        if (anim is not null && breathLabel is not null)
        {
            int breath = anim.GetBool("steady") ? 1 : scope!.CanSteadyByKey ? 0 : 2;
            if (breath != shownBreath)
            {
                shownBreath = breath;
                breathLabel.Text = breath switch
                {
                    1 => "HOLDING BREATH",
                    0 => "Hold [Shift] to steady",
                    _ => "Catching breath...",
                };
                breathLabel.Color = breath == 1 ? Rgba.FromHex(0x9fe08a) : breath == 0 ? Rgba.FromHex(0xe8e4d8) : Rgba.FromHex(0xe0a060);
            }
        }
    }
}
