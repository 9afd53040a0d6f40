namespace Dervanok.Platform.Replays;

/// <summary>
/// Plays a recorded run's input in place of the host's: set it as the world's <see cref="World.Tape"/>
/// and step the world with <see cref="NextDelta"/> until <see cref="Finished"/>.
/// </summary>
public sealed class RunPlayer : InputTape
{
    private readonly RunFile run;
    private int next;

    public RunPlayer(RunFile run) => this.run = run;

    public RunFile Run => run;

    public bool Finished => next >= run.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int Played => next;

    /// <summary>The length of the next recorded frame: step the world with it.</summary>
    public float NextDelta => Finished ? 0f : run.Frames[next].Delta;

    /// <summary>Frames stepped with another length than recorded (a replay that will not match).</summary>
    public int Mismatched { get; private set; }

    internal override void AtInputPoint(World world)
    {
        if (Finished)
        {
            // Past the end nothing more is heard.
            world.Input.LoadPending(new InputFrame { HasFocus = world.Input.HasFocus });
            return;
        }

        var frame = run.Frames[next++];
        if (BitConverter.SingleToInt32Bits(frame.Delta) != BitConverter.SingleToInt32Bits(world.Time.UnscaledDeltaTime))
        {
            Mismatched++;
        }

        world.Input.LoadPending(frame);
    }
}
