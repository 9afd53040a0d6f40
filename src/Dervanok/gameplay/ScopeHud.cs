/*
 * Compares the scope camera's zoom and the breath state each frame with the values last written,
 * and rewrites a label when its value differs. A change of language or of the control bindings
 * resets both remembered values to -1, which neither can take, so both texts are rebuilt in that
 * same frame. A missing scope or label skips the text that depends on it.
 */
using System.Globalization;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.UI;
using Dervanok.Services;
using Dervanok.Texts;

namespace Dervanok.Gameplay;

/// <summary>Shows the zoom and whether the breath is held on the scope overlay.</summary>
public sealed class ScopeHud : Component
{
    public ScopeAnim? scope;
    public Camera? mainCamera;
    public Label? zoomLabel;
    public Label? breathLabel;

    private int shownBindings = -1;
    private float shownFov = -1f;
    private int shownBreath = -1;
    private bool shownIndonesian;

    protected override void OnFrame()
    {
        bool indonesian = GameLanguage.gl is { IsIndonesian: true };
        if (indonesian != shownIndonesian || Input.Actions.Version != shownBindings)
        {
            shownBindings = Input.Actions.Version;
            shownIndonesian = indonesian;
            shownFov = -1f;
            shownBreath = -1;
        }

        var cam = scope?.ScopeCamera;
        if (cam is not null && zoomLabel is not null && cam.FieldOfView != shownFov)
        {
            shownFov = cam.FieldOfView;
            float reference = mainCamera?.FieldOfView ?? 50f;
            // The zoom scale is the ratio of the tangents of the half angles, so its inverse is
            // the magnification. Against the 50-degree fallback view, 12 degrees gives 4.44 and
            // shows 4, and 3 degrees gives 17.8 and shows 18.
            float power = 1f / SniperControls.ZoomScale(shownFov, reference);
            string x = MathF.Round(power).ToString(CultureInfo.InvariantCulture);
            zoomLabel.Text = GameTexts.ZoomPower.With(x).In(indonesian);
        }

        var anim = scope?.Get<Animator>();
        if (anim is not null && breathLabel is not null)
        {
            // A set Steady flag wins. Otherwise the scope tells whether the key would be accepted:
            // after an early release it stays refused until the 4-second routine ends, which shows
            // as 2. A non-null animator implies a non-null scope here.
            int breath = anim.GetBool(AnimParams.Scope.Steady) ? 1 : scope!.CanSteadyByKey ? 0 : 2;
            if (breath != shownBreath)
            {
                shownBreath = breath;
                breathLabel.Text = (breath switch
                {
                    1 => GameTexts.HoldingBreath,
                    0 => SteadyHint(indonesian),
                    _ => GameTexts.CatchingBreath,
                }).In(indonesian);
                breathLabel.Color = breath == 1 ? Rgba.FromHex(0x9fe08a) : breath == 0 ? Rgba.FromHex(0xe8e4d8) : Rgba.FromHex(0xe0a060);
            }
        }
    }

    /// <summary>"Hold [Shift] to steady", naming the steady control the player chose when it is not Shift.</summary>
    private GameText SteadyHint(bool indonesian)
    {
        var map = Input.Actions;
        var b = map.Get(GameActions.Steady, pad: false);
        if (!map.IsDefined(GameActions.Steady) || b == map.GetDefault(GameActions.Steady, pad: false))
        {
            return GameTexts.HoldToSteady;
        }

        var name = ControlNames.Of(b, indonesian);
        return GameTexts.HoldControlToSteady.With(name);
    }
}
