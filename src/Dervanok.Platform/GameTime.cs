namespace Dervanok.Platform;

/// <summary>
/// Frame and physics time. Read on the game thread. Waits and per-frame deltas use scaled time;
/// a time scale of 0 stops waits and physics while frames go on with a zero delta.
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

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

    /// <summary>Multiplier from real to game time; 0 pauses the game. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    internal double PhysicsAccumulator { get; set; }
}
