namespace Dervanok.Platform;

/// <summary>
/// Frame and physics time. Read on the game thread. Waits and per-frame deltas use scaled time;
/// a time scale of 0 stops waits and physics while frames go on with a zero delta.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The longest frame the world runs, in real seconds. A longer one (a hitch, a debugger stop, a
    /// slow start-up) counts as this long, in the desktop window and in a headless run alike, so no
    /// run can make a frame a player never gets.
    /// </summary>
    public const float MaxFrameDelta = 0.1f;

    /// <summary>
    /// At most this many physics steps run in one frame (0.32 s of game time). A longer frame (a
    /// hitch, a debugger stop) drops the rest of its physics time rather than running hundreds of
    /// steps and falling further behind.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 16;

    /// <summary>
    /// How near a clock must come to a target to have reached it. Frame deltas are 32-bit floats:
    /// 30 frames of 0.1 s add to a hair under 3 s, and a 3 s timer must still end on the 30th.
    /// </summary>
    public const double Tolerance = 1e-5;

    private readonly List<string> holds = [];
    private readonly List<(string Reason, float Scale)> slows = [];
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of the physics step being run (scaled seconds); <see cref="FixedStep"/>.</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled clock in seconds since the world began.</summary>
    public double Time { get; internal set; }

    /// <summary>Real clock in seconds since the world began.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>
    /// Multiplier from real to game time; 0 pauses the game. Reads 0 while any hold is in place
    /// (<see cref="Hold"/>), whatever was set. Setting it changes the plain scale beneath the holds,
    /// for code that owns the whole game's time; negative and non-finite values are treated as 0.
    /// </summary>
    public float TimeScale
    {
        get => holds.Count > 0 ? 0f : timeScale * SlowScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The scale set directly, beneath any holds.</summary>
    public float PlainTimeScale => timeScale;

    /// <summary>True while at least one reason holds time at 0.</summary>
    public bool IsHeld => holds.Count > 0;

    /// <summary>
    /// Holds game time at 0 for <paramref name="reason"/> (a pause menu, a panel, an ad overlay) until
    /// the same reason is released. Several reasons can hold at once; time runs again only when the
    /// last lets go, so closing one never resumes what another stopped. Holding twice for one reason
    /// is one hold. Game thread.
    /// </summary>
    public void Hold(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (!holds.Contains(reason))
        {
            holds.Add(reason);
        }
    }

    /// <summary>
    /// Slows game time to <paramref name="scale"/> (0..1) of the plain scale for
    /// <paramref name="reason"/> (a slow-motion shot) until the same reason is released. Several
    /// slows make the slowest count; a hold to 0 still stops everything. Slowing again for one
    /// reason changes its scale. Game thread.
    /// </summary>
    public void Slow(string reason, float scale)
    {
        ArgumentNullException.ThrowIfNull(reason);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, 0f, 1f) : 1f;
        for (int i = 0; i < slows.Count; i++)
        {
            if (slows[i].Reason == reason)
            {
                slows[i] = (reason, scale);
                return;
            }
        }

        slows.Add((reason, scale));
    }

    /// <summary>Lets go of <paramref name="reason"/>'s hold or slow; false when it held nothing. Game thread.</summary>
    public bool Release(string reason)
    {
        bool held = holds.Remove(reason);
        for (int i = 0; i < slows.Count; i++)
        {
            if (slows[i].Reason == reason)
            {
                slows.RemoveAt(i);
                return true;
            }
        }

        return held;
    }

    /// <summary>True while <paramref name="reason"/> slows time.</summary>
    public bool Slows(string reason)
    {
        for (int i = 0; i < slows.Count; i++)
        {
            if (slows[i].Reason == reason)
            {
                return true;
            }
        }

        return false;
    }

    private float SlowScale
    {
        get
        {
            float s = 1f;
            for (int i = 0; i < slows.Count; i++)
            {
                s = MathF.Min(s, slows[i].Scale);
            }

            return s;
        }
    }

    /// <summary>True while <paramref name="reason"/> holds time.</summary>
    public bool Holds(string reason) => holds.Contains(reason);

    /// <summary>Scaled seconds of physics dropped so far because frames called for more than <see cref="MaxPhysicsStepsPerFrame"/> steps.</summary>
    public double PhysicsSecondsDropped { get; internal set; }

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    internal double PhysicsAccumulator { get; set; }

    /// <summary>True when <paramref name="clock"/> has reached <paramref name="target"/>, within <see cref="Tolerance"/>.</summary>
    public static bool HasReached(double clock, double target) => clock + Tolerance >= target;
}
