using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Replays;
using Dervanok.Platform.Web;

namespace Dervanok.Desktop;

/// <summary>
/// A window run that is recorded (<c>--record FILE</c>) or played back from a recording
/// (<c>--replay FILE</c>). Recorded and replayed runs play offline; a replay plays on a copy of the
/// store it was recorded with, never on the player's own.
/// </summary>
internal sealed class RunSession
{
    // Recorded frame lengths are kept to a tenth of a millisecond: frames of one length repeat,
    // and the file stays small. The time cut off is carried into the next frame.
    private const double Tick = 1e-4;

    private readonly string path;
    private double carried;

    private RunSession(string path, RunFile? replay)
    {
        this.path = path;
        Replay = replay;
        Player = replay is null ? null : new RunPlayer(replay);
    }

    /// <summary>The recording being played back, or null when recording.</summary>
    public RunFile? Replay { get; }

    public RunPlayer? Player { get; }

    public RunRecorder? Recorder { get; private set; }

    /// <summary>A replay that has played its last frame.</summary>
    public bool Done => Player is { Finished: true };

    /// <summary>The session the command line asks for (none: null, no error); an unreadable or foreign recording is an error.</summary>
    public static RunSession? Open(DesktopOptions options, out string error)
    {
        error = "";
        if (options.RecordPath is { } rec)
        {
            return new RunSession(rec, null);
        }

        if (options.ReplayPath is not { } file)
        {
            return null;
        }

        try
        {
            var run = RunFormat.Load(file);
            run.CheckVersion(RecordedRuns.GameVersion);
            return new RunSession(file, run);
        }
        catch (RunFileException ex)
        {
            error = $"--replay {file}: {ex.Message}";
            return null;
        }
    }

    /// <summary>What the world is made with for this session, from what it would be made with otherwise.</summary>
    public WorldOptions Adjust(WorldOptions normal, DesktopOptions options, string startScene)
    {
        if (Replay is { } run)
        {
            return RecordedRuns.ReplayOptions(run, RecordedRuns.StartStore(run), normal.Audio, normal.Browser);
        }

        int seed = Random.Shared.Next();
        Recorder = new RunRecorder(RecordedRuns.GameVersion, seed, startScene, normal.Prefs!, RecordedRuns.Settings(options.Ads, options.Developer));
        return new WorldOptions
        {
            Prefs = normal.Prefs,
            WebClient = new OfflineWebClient(),
            Seed = seed,
            Browser = normal.Browser,
            Audio = normal.Audio,
            App = normal.App,
            Ads = normal.Ads,
        };
    }

    /// <summary>The scene the world starts at: a replay's own.</summary>
    public string StartScene(string normal) => Replay is { StartScene.Length: > 0 } run ? run.StartScene : normal;

    public void Attach(World world)
    {
        world.Tape = (InputTape?)Player ?? Recorder;
        Log.Info(Replay is { } run
            ? $"replaying {path}: {run.Frames.Count} frames ({run.Seconds:F1} s), recorded by Dervanok {run.GameVersion}, offline, on a copy of the store it started with"
            : $"recording the run to {path} (offline)");
    }

    /// <summary>The length to step the next frame with: the recorded one in a replay, the real one (to a tenth of a millisecond) in a recording.</summary>
    public float Delta(float real)
    {
        if (Player is { } p)
        {
            return p.NextDelta;
        }

        double want = real + carried;
        double kept = Math.Round(want / Tick) * Tick;
        carried = want - kept;
        return (float)kept;
    }

    /// <summary>Ends the session: a recording is written; a replay tells how it ended against the recording. Returns the exit code.</summary>
    public int Finish(World world)
    {
        if (Recorder is { } recorder)
        {
            var run = recorder.Finish(RecordedRuns.Outcome(world));
            try
            {
                var bytes = RunFormat.Write(run);
                File.WriteAllBytes(path, bytes);
                Log.Info($"recorded {run.Frames.Count} frames ({run.Seconds:F1} s) to {path}, {bytes.Length / 1024.0:F1} KB: {run.Outcome!.Describe()}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"the recording could not be written to {path}: {ex.Message}");
                Console.Error.WriteLine($"dervanok: the recording could not be written to {path}: {ex.Message}");
                return 1;
            }
        }

        if (Replay is { } replay && Player is { } player)
        {
            if (!player.Finished)
            {
                var stopped = $"replay stopped at frame {player.Played} of {replay.Frames.Count}";
                Log.Info(stopped);
                Console.WriteLine(stopped);
                return 0;
            }

            var report = new ReplayReport(replay, RecordedRuns.Outcome(world), player.Mismatched);
            var line = report.Describe();
            Log.Info(line);
            Console.WriteLine(line);
            return report.Matches || replay.Outcome is null ? 0 : 1;
        }

        return 0;
    }

    /// <summary>Plays a recording without a window (<c>--replay FILE --headless</c>): prints how it ended; 0 when it matches the recording.</summary>
    public int PlayHeadless()
    {
        ReplayReport report;
        try
        {
            report = RecordedRuns.PlayHeadless(Replay!, RecordedRuns.GameVersion);
        }
        catch (ComponentFailureException ex)
        {
            // A played-back run in which the game's own code threw did not play as recorded.
            Console.WriteLine($"the run did not play to its end: {ex.Message}");
            return 1;
        }

        Console.WriteLine(report.Describe());
        return report.Matches || Replay!.Outcome is null ? 0 : 1;
    }
}
