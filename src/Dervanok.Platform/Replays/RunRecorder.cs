using Dervanok.Platform.Prefs;

namespace Dervanok.Platform.Replays;

/// <summary>
/// Records a run as it is played: set it as the world's <see cref="World.Tape"/> before the first
/// frame; every frame's input is kept; <see cref="Finish"/> adds the outcome and gives the file.
/// </summary>
public sealed class RunRecorder : InputTape
{
    private readonly RunFile run;

    /// <summary>A recording of a run of <paramref name="gameVersion"/> with <paramref name="seed"/>, starting at <paramref name="startScene"/> on <paramref name="store"/> as it is now.</summary>
    public RunRecorder(string gameVersion, int seed, string startScene, IPrefs store, IEnumerable<(string Name, string Value)>? settings = null)
    {
        run = new RunFile { GameVersion = gameVersion, Seed = seed, StartScene = startScene };
        if (settings is not null)
        {
            run.Settings.AddRange(settings);
        }

        if (store is IListablePrefs listable)
        {
            run.StartStore.AddRange(listable.ReadAll());
        }
        else
        {
            Log.Error("the store cannot list what it holds: the recording starts from an empty store, and may not play back the same");
        }
    }

    public int FrameCount => run.Frames.Count;

    /// <summary>The recording with its outcome.</summary>
    public RunFile Finish(RunOutcome? outcome)
    {
        run.Outcome = outcome;
        return run;
    }

    internal override void AtInputPoint(World world)
    {
        var frame = new InputFrame { Delta = world.Time.UnscaledDeltaTime };
        world.Input.CopyPending(frame);
        run.Frames.Add(frame);
    }
}
