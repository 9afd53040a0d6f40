using System.Numerics;
using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Gameplay;

/// <summary>
/// Aiming as in a desktop shooter: the mouse or the gamepad's right stick turns the view (slower
/// through the scope, by the ratio of the tangents of the half view angles, so aiming feels the same
/// at every zoom); the scope action (right button, left trigger) raises and lowers the scope, fire
/// (left button, right trigger) fires while the fire control is shown, zoom in and out (wheel,
/// d-pad) zoom. Sits on the shooter's root (yaw); <see cref="pivot"/> carries the pitch.
/// </summary>
public sealed class SniperControls : Component
{
    /// <summary>Degrees of turn per pixel of mouse motion at the normal view and 100 % sensitivity.</summary>
    public const float DegreesPerPixel = 0.1f;

    /// <summary>Degrees a second the view turns with the right stick pushed all the way, at the normal view and 100 % sensitivity.</summary>
    public const float PadDegreesPerSecond = 120f;

    /// <summary>Stick travel (of 1) that does nothing: a resting stick drifts a little.</summary>
    public const float PadDeadZone = 0.15f;

    /// <summary>Past the dead zone, speed grows with travel to this power: fine aim near the centre, fast turns at the edge.</summary>
    public const float PadCurve = 2f;

    public SceneObject? pivot;
    public RifleAnim? rifle;
    public ScopeAnim? scope;
    public Camera? mainCamera;
    public PauseController? pause;

    /// <summary>The fire control; the left button fires only while it is shown.</summary>
    public SceneObject? btnFire;

    public float yawRange = 70f;
    public float pitchUp = 25f;
    public float pitchDown = 40f;

    private float yaw;
    private float pitch;
    private float baseYaw;
    private int seenSettings = -1;
    private float sensitivity = 1f;
    private bool invertY;
    private float padSensitivity = 1f;
    private bool padInvertY;

    public float Yaw => yaw;

    public float Pitch => pitch;

    public float BaseYaw => baseYaw;

    /// <summary>Turn per pixel right now, in degrees.</summary>
    public float CurrentDegreesPerPixel
    {
        get
        {
            float k = DegreesPerPixel * sensitivity;
            if (rifle is not null && rifle.IsScopeShown && scope?.ScopeCamera is Camera sc && mainCamera is not null)
            {
                k *= ZoomScale(sc.FieldOfView, mainCamera.FieldOfView);
            }

            return k;
        }
    }

    /// <summary>
    /// A stick's position shaped for aiming: nothing inside the dead zone, then from 0 at its edge to 1
    /// at full travel along the response curve, in the stick's own direction (a radial dead zone, so
    /// diagonals are not favoured).
    /// </summary>
    public static Vector2 ShapeStick(Vector2 stick)
    {
        float len = stick.Length();
        if (len <= PadDeadZone || !float.IsFinite(len))
        {
            return Vector2.Zero;
        }

        float t = MathF.Min((len - PadDeadZone) / (1f - PadDeadZone), 1f);
        return stick / len * MathF.Pow(t, PadCurve);
    }

    /// <summary>How much slower aiming turns at <paramref name="fov"/> than at <paramref name="reference"/> (vertical degrees).</summary>
    public static float ZoomScale(float fov, float reference) =>
        MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(reference * 0.5f * MathUtil.Deg2Rad);

    /// <summary>Points the aim at a world point (for scripted shots and tests), within the limits.</summary>
    public void AimAt(System.Numerics.Vector3 target)
    {
        var from = scope is not null ? scope.Owner.Position : (pivot ?? Owner).Position;
        var dir = target - from;
        float flat = MathF.Sqrt((dir.X * dir.X) + (dir.Z * dir.Z));
        SetAim(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, -MathF.Atan2(dir.Y, flat) * MathUtil.Rad2Deg);
    }

    /// <summary>Sets the aim in degrees (yaw about world up, pitch positive looking down), within the limits.</summary>
    public void SetAim(float yawDegrees, float pitchDegrees)
    {
        yaw = baseYaw + Math.Clamp(DeltaAngle(baseYaw, yawDegrees), -yawRange, yawRange);
        pitch = Math.Clamp(pitchDegrees, -pitchUp, pitchDown);
        Apply();
    }

    protected override void OnStart()
    {
        GameActions.Ensure(World);
        var e = Owner.LocalEulerAngles;
        baseYaw = e.Y;
        yaw = e.Y;
        pitch = pivot is null ? 0f : Signed(pivot.LocalEulerAngles.X);
        ReadSettings();
        Apply();
    }

    protected override void OnFrame()
    {
        if (pause is not null && pause.IsPaused)
        {
            return;
        }

        if (seenSettings != PlayerSettings.Version)
        {
            ReadSettings();
        }

        var m = Input.MouseDelta;
        if (m.X != 0f || m.Y != 0f)
        {
            float k = CurrentDegreesPerPixel;

            // Yaw grows toward the view's right; pitch grows looking down, as the mouse moving down does.
            float dy = invertY ? -m.Y : m.Y;
            SetAim(yaw + (m.X * k), pitch + (dy * k));
        }

        var stick = ShapeStick(new Vector2(Input.GetPadAxis(PadAxis.RightX), Input.GetPadAxis(PadAxis.RightY)));
        if (stick != Vector2.Zero)
        {
            // The same zoom scaling as the mouse, per second of play rather than per pixel.
            float k = CurrentDegreesPerPixel / sensitivity * padSensitivity * (PadDegreesPerSecond / DegreesPerPixel) * Time.DeltaTime;
            float dy = padInvertY ? -stick.Y : stick.Y;
            SetAim(yaw + (stick.X * k), pitch + (dy * k));
        }

        if (Input.GetActionDown(GameActions.Scope))
        {
            rifle?.Kekeren();
        }

        if (rifle is not null && rifle.IsScopeShown && scope?.ScopeCamera is Camera lens)
        {
            // Zoom in and out set the zoom; a step toward the zoom already set does nothing.
            bool zoomIn = Input.GetActionDown(GameActions.ZoomIn);
            bool zoomOut = Input.GetActionDown(GameActions.ZoomOut);
            float want = zoomIn ? ScopeAnim.NarrowFov : ScopeAnim.WideFov;
            if (zoomIn != zoomOut && lens.FieldOfView != want)
            {
                scope.ToggleFov();
            }
        }

        // A mouse press that went to an on-screen control is not a shot (the action leaves it out).
        if (Input.GetActionDown(GameActions.Fire) && btnFire is not null && btnFire.ActiveInHierarchy)
        {
            scope?.Shoot();
        }

        // Letting go of the breath control also settles the recoil, as releasing the steady control does.
        if (Input.GetActionUp(GameActions.Steady))
        {
            scope?.UnSteady();
        }
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private void ReadSettings()
    {
        seenSettings = PlayerSettings.Version;
        var s = new PlayerSettings(World.Prefs);
        sensitivity = s.SensitivityPercent / 100f;
        invertY = s.InvertY;
        padSensitivity = s.PadSensitivityPercent / 100f;
        padInvertY = s.PadInvertY;
    }

    private void Apply()
    {
        Owner.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
        if (pivot is not null)
        {
            pivot.LocalRotation = MathUtil.FromEuler(pitch, 0f, 0f);
        }
    }
}
