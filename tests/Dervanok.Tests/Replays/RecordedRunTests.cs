/*
 * Records a level 1 win played by input alone and checks that playing the recording back headless
 * ends the same way, that an altered run or another game version is noticed, and that the file
 * format keeps its content and refuses damage. RecordWin supplies most tests with their run: it
 * boots a seeded world on an empty store, hangs a recorder on it as its tape, and shoots the
 * soldiers with the aim worked out by Lead and MouseTowards. RecordedRuns.PlayHeadless then
 * replays the frames and reports where kills, coins or store differ from the recorded outcome. The
 * kept recording is renewed by the recording test when an environment variable names a target.
 */
using System.Numerics;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Gameplay;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;
using Dervanok.Platform.Replays;
using Dervanok.Tests.Gameplay;

namespace Dervanok.Tests.Replays;

/// <summary>Runs recorded through the input point and played back headless to the same end.</summary>
[Collection(GameTestCollection.Name)]
public sealed class RecordedRunTests
{
    /// <summary>The kept recording of a level-1 win, played in CI: a change to how the game plays shows here first.</summary>
    public static readonly string KeptWin = Path.Combine(AppContext.BaseDirectory, "Replays", "level1-win.dvkrun");

    /// <summary>
    /// The length of a recorded frame. Lead counts on it too: the shot leaves one such frame after
    /// the aim is worked out.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Read from the level file, so the expected kills follow a change to the level; the coins are
    /// written out in the tests and do not.
    /// </summary>
    private static int Soldiers => LevelFiles.Load(1)!.Soldiers.Count;

    [Fact]
    public void The_kept_level_1_win_replays_to_the_same_kills_coins_and_store()
    {
        var run = RunFormat.Load(KeptWin);
        string again = $". If the game was changed on purpose, record the win again: DERVANOK_RECORD_WIN={SourceCopy()} dotnet test tests/Dervanok.Tests -c Release --filter Recording_a_level_1_win";
        ReplayReport? report = null;
        // A refusal is caught and not left to escape, so that its message can be shown together
        // with the hint on how to record again.
        var refused = Record.Exception(() => report = RecordedRuns.PlayHeadless(run, RecordedRuns.GameVersion));
        Assert.True(refused is null, refused?.Message + again);
        Assert.True(report!.Matches, report.Describe() + again);
        Assert.Contains(("kills", Soldiers.ToString(System.Globalization.CultureInfo.InvariantCulture)), report.Outcome.Figures);
        Assert.Contains(("coins", "150"), report.Outcome.Figures);
        // The store keeps the progress as JSON text, so the unlocked level is looked for as a
        // piece of that text, with no blanks around the colon.
        Assert.Contains(report.Outcome.Store, e => e.Key == "brevakto" && e.Text.Contains("\"unlockedlevel\":2", StringComparison.Ordinal));
    }

    [Fact]
    public void Recording_a_level_1_win_played_by_input_alone_replays_to_the_same_end()
    {
        var run = RecordWin();
        Assert.NotNull(run.Outcome);
        Assert.Contains(("kills", Soldiers.ToString(System.Globalization.CultureInfo.InvariantCulture)), run.Outcome!.Figures);

        // Through the file and back: the same run.
        var bytes = RunFormat.Write(run);
        var read = RunFormat.Read(bytes);
        Assert.Equal(run.Frames.Count, read.Frames.Count);
        // The run is played under the version it names itself, so the version check cannot be what
        // stops it.
        var report = RecordedRuns.PlayHeadless(read, read.GameVersion);
        Assert.True(report.Matches, report.Describe());

        // Compact: a few KB a minute of play.
        double minutes = run.Seconds / 60.0;
        // The limit is a rate, not a size: at 8192 bytes a minute, a run of 30 seconds may take
        // just under 4096 bytes.
        Assert.True(bytes.Length / minutes < 8 * 1024, $"{bytes.Length} bytes for {minutes:F2} minutes");

        // With the variable set, the test also writes the file it has just proved. This comes
        // after the assertions, so a run that does not replay never replaces the kept one.
        if (Environment.GetEnvironmentVariable("DERVANOK_RECORD_WIN") is { Length: > 0 } target)
        {
            File.WriteAllBytes(target, bytes);
        }
    }

    [Fact]
    public void A_replay_that_goes_another_way_says_where_it_differs()
    {
        var run = RecordWin();

        // The last shot's click removed: one soldier lives, no reward, no unlock.
        int last = run.Frames.FindLastIndex(f => f.Buttons.Contains((Input.LeftButton, true)));
        // Clears the button events of that one frame. The release comes in a later frame and
        // stays, but without its press no shot is fired.
        run.Frames[last].Buttons.Clear();
        // The edited run still carries the outcome recorded from the real win, and that is what
        // the replay is measured against.
        var report = RecordedRuns.PlayHeadless(RunFormat.Read(RunFormat.Write(run)), run.GameVersion);
        Assert.False(report.Matches);
        Assert.Contains(report.Differences, l => l.StartsWith($"kills: {Soldiers} recorded, {Soldiers - 1} now", StringComparison.Ordinal));
        // The win's 50 coins are missing: 150 with them, 100 without.
        Assert.Contains(report.Differences, l => l.StartsWith("coins: 150 recorded, 100 now", StringComparison.Ordinal));
        Assert.StartsWith("replay differs from the recording: ", report.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_of_another_version_is_refused_and_says_which()
    {
        var run = RecordWin();
        // The run itself is sound; only the version given for the playing game differs, and that
        // alone makes it refused.
        var ex = Assert.Throws<RunFileException>(() => RecordedRuns.PlayHeadless(run, "9.9.9"));
        Assert.Contains($"made by Dervanok {run.GameVersion}; this is Dervanok 9.9.9", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The kind of damage, as the switch in the test names it, and the words its error must
    /// contain. The last two ask just for "damaged", leaving open which check finds the fault.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a recorded Dervanok run" },
        { "text", "not a recorded Dervanok run" },
        { "format", "in format 7; this game reads format 1" },
        { "flipped", "damaged: its checksum does not match" },
        { "cut", "damaged" },
        { "body", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_recording_gives_a_clear_error(string how, string says)
    {
        var good = RunFormat.Write(RecordWin());
        // For a good file of 300 bytes, "flipped" changes byte 150, "cut" keeps the first 100, and
        // "body" keeps 200 and adds four for a fresh checksum. "format" puts 7 into the byte at
        // index 6, where the format number stands. "body" also takes whatever name has no arm of
        // its own, so a new row in Damage needs an arm here.
        byte[] bad = how switch
        {
            "empty" => [],
            "text" => "hello, this is no replay"u8.ToArray(),
            "format" => [.. good[..6], 7, .. good[7..]],
            "flipped" => Flip(good, good.Length / 2),
            "cut" => good[..(good.Length / 3)],
            _ => WithChecksum([.. good[..(good.Length * 2 / 3)], 0, 0, 0, 0]),
        };
        var ex = Assert.Throws<RunFileException>(() => RunFormat.Read(bad));
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_kind_of_input_survives_the_file()
    {
        // Built by hand and not played, so it has no outcome; that absence must come through the
        // file as well.
        var run = new RunFile { GameVersion = "1.2.3", Seed = -5, StartScene = "Demo" };
        run.Settings.Add(("ads", "NoFill"));
        run.StartStore.Add(PrefsEntry.OfText("nick", "Budi ⚡"));
        run.StartStore.Add(PrefsEntry.OfInteger("coins", -3));
        // Picked to be awkward: a control character and a letter beyond ASCII in the text, a
        // fraction in the position, negative motion and wheel, and flags set against their usual
        // state.
        var f = new InputFrame { Delta = 0.0125f, Text = "a\bé", MousePosition = new Vector2(10.5f, 479f), MouseDelta = new Vector2(-3, 2), Wheel = -1f, HasFocus = false, CursorCaptured = true, PadConnected = true };
        f.Keys.Add(("left shift", true));
        f.Keys.Add(("space", false));
        f.Buttons.Add((2, true));
        f.PadButtons.Add((PadButton.Start, true));
        f.PadAxes[(int)PadAxis.RightY] = -0.75f;
        run.Frames.Add(f);
        // The second frame repeats the lasting state (position, focus, capture, pad, axis) but
        // leaves text, motion and wheel unset. State lost between frames would show here, and so
        // would a passing value carried over by mistake.
        run.Frames.Add(new InputFrame { Delta = 0.0125f, MousePosition = f.MousePosition, HasFocus = false, CursorCaptured = true, PadConnected = true });
        run.Frames[1].PadAxes[(int)PadAxis.RightY] = -0.75f;
        run.Frames[1].Keys.Add(("left shift", false));

        var back = RunFormat.Read(RunFormat.Write(run));
        Assert.Equal(("1.2.3", -5, "Demo"), (back.GameVersion, back.Seed, back.StartScene));
        Assert.Equal(run.Settings, back.Settings);
        Assert.Equal(run.StartStore, back.StartStore);
        Assert.Null(back.Outcome);
        for (int i = 0; i < 2; i++)
        {
            var (a, b) = (run.Frames[i], back.Frames[i]);
            // Floats are compared with no tolerance, so a format that rounded them, even slightly,
            // would fail.
            Assert.Equal((a.Delta, a.Text, a.MousePosition, a.MouseDelta, a.Wheel), (b.Delta, b.Text, b.MousePosition, b.MouseDelta, b.Wheel));
            Assert.Equal((a.HasFocus, a.CursorCaptured, a.PadConnected), (b.HasFocus, b.CursorCaptured, b.PadConnected));
            Assert.Equal(a.Keys, b.Keys);
            Assert.Equal(a.Buttons, b.Buttons);
            Assert.Equal(a.PadButtons, b.PadButtons);
            Assert.Equal(a.PadAxes, b.PadAxes);
        }
    }

    /// <summary>
    /// Plays level 1 from the selector on a fresh store by input alone (clicks, mouse motion that aims
    /// at each soldier's head, the breath key, the fire button), recording it as the window would.
    /// </summary>
    internal static RunFile RecordWin()
    {
        var store = new MemoryPrefs();
        // Seed and settings must agree with those of the probe below: the recorder writes them
        // into the file, while the probe decides how the world really boots.
        var recorder = new RunRecorder(RecordedRuns.GameVersion, 7, LevelSelectorScene.Name, store, RecordedRuns.Settings(Platform.Ads.AdMode.Test, developer: false));
        // Never played; it only carries the seed and settings into ReplayOptions, so that the
        // recorded world boots with the same options as a replay.
        var probe = new RunFile();
        probe.Settings.AddRange(RecordedRuns.Settings(Platform.Ads.AdMode.Test, developer: false));
        probe.Seed = 7;
        using var d = GameHarness.Boot(RecordedRuns.ReplayOptions(probe, store));
        // Hung on before the first scene loads, so the recording misses no frame.
        d.World.Tape = recorder;
        d.World.LoadScene(LevelSelectorScene.Name);
        d.StepSeconds(1.5f, Frame);
        Assert.True(d.Click("PlayButton", Frame));
        d.StepSeconds(1.5f, Frame);
        Assert.Equal("Level1", d.World.ActiveSceneName);

        // The scope up with the right button.
        d.MouseButton(Input.RightButton, true);
        d.Step(Frame);
        d.MouseButton(Input.RightButton, false);
        d.StepSeconds(0.5f, Frame);

        var info = d.World.FindComponent<Levelinfo>()!;
        // At most 20 shots, so a game that can no longer be won fails the test instead of running
        // for ever.
        for (int shot = 0; !info.completed && shot < 20; shot++)
        {
            // Takes the first soldier still alive, so one that was missed is aimed at again on the
            // next pass.
            var target = d.World.FindComponents<Terrorist>().Find(t => t.isalive);
            Assert.NotNull(target);
            // Held from before the aim until the shot has landed or been given up.
            d.Press(ScopeAnim.SteadyKey);
            d.StepSeconds(0.4f, Frame);
            // Motion and press go in before a single step, so both fall in one frame and the shot
            // leaves along the new aim. A step between them would make the lead too short.
            d.MoveMouseBy(MouseTowards(d, Lead(d, target)));
            d.MouseButton(Input.LeftButton, true);
            d.Step(Frame);
            d.MouseButton(Input.LeftButton, false);
            // Whether the soldier fell is not checked here: after 2 seconds without a hit the loop
            // simply goes on.
            d.StepUntil(() => !target.isalive, 2f, Frame);
            d.Release(ScopeAnim.SteadyKey);
            d.StepSeconds(3.7f, Frame);
        }

        Assert.True(info.completed, "the recorded run did not win level 1");
        Assert.True(d.StepUntil(() => d.World.ActiveSceneName == LevelSelectorScene.Name, 8f, Frame));
        d.StepSeconds(1f, Frame);
        // The outcome is read while the world still lives; it is disposed when this method
        // returns.
        var run = recorder.Finish(RecordedRuns.Outcome(d.World));
        // Empties the slots this world filled, so the replay that follows does not meet its
        // objects.
        StaticSlots.ResetAll();
        return run;
    }

    /// <summary>Where the soldier's head will be when a bullet fired in the next frame reaches it.</summary>
    private static Vector3 Lead(HeadlessDriver d, Terrorist t)
    {
        var scope = d.Component<ScopeAnim>();
        var head = LevelWorld.HeadOf(t);
        float speed = Terrorist.SpeedOf(t.mode);
        var at = head;
        // Flight time depends on where the head will be, and that on the flight time, so the
        // answer is closed in on by repetition. Leaving out the fixed delays, take a bullet doing
        // 100 units a second and a soldier 50 away walking off at 2: the times are 0.5, 0.51 and
        // 0.5102, and the head ends 1.0204 further on. Each round starts from head and not from
        // the last guess, or the moves would add up.
        for (int i = 0; i < 3; i++)
        {
            // One frame until the shot is fired, one physics step, then the flight.
            float time = Frame + GameTime.FixedStep + (Vector3.Distance(scope.Owner.Position, at) / SniperBullet.Speed);
            at = head + (t.Owner.Forward * speed * time);
        }

        return at;
    }

    /// <summary>The mouse motion that turns the aim onto <paramref name="target"/> in the next frame.</summary>
    private static Vector2 MouseTowards(HeadlessDriver d, Vector3 target)
    {
        var c = d.Component<SniperControls>();
        var from = d.Component<ScopeAnim>().Owner.Position;
        var dir = target - from;
        float flat = MathF.Sqrt((dir.X * dir.X) + (dir.Z * dir.Z));
        // Yaw is 0 along +Z and 90 along +X, so X goes first; a direction of (1, 0, 1) gives 45.
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        // Looking up is negative pitch, hence the sign: a target as high above as it is far away
        // gives -45.
        float pitch = -MathF.Atan2(dir.Y, flat) * MathUtil.Rad2Deg;
        // Takes the short way round. From 170 to -170 the plain difference is -340; adding 540
        // gives 200, the remainder leaves 200, and 180 off makes 20. The 540 keeps the left side
        // positive, which matters because % keeps the sign in C#.
        float dyaw = ((yaw - c.Yaw + 540f) % 360f) - 180f;
        float k = c.CurrentDegreesPerPixel;
        return new Vector2(dyaw / k, (pitch - c.Pitch) / k);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value that is not zero is sure to change the byte, whatever it held; the
        // caller's array is left as it was.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>Damage behind a checksum made good again: the body itself must be found wanting.</summary>
    private static byte[] WithChecksum(byte[] bytes)
    {
        // The usual CRC-32, bit by bit, over everything but the last four bytes. It fills those
        // four in place and returns the same array, so the caller must pass one it owns, at least
        // four bytes long.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes.AsSpan(0, bytes.Length - 4))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // The mask is all ones when the lowest bit is set and zero when it is not, so the
                // polynomial is mixed in without a branch.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), ~crc);
        return bytes;
    }

    /// <summary>
    /// The compiler fills in the path of this source, so the result lies beside it. KeptWin reads
    /// from the build's output folder instead, so a fresh recording counts only once it has been
    /// copied there. Call it without an argument.
    /// </summary>
    private static string SourceCopy([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "level1-win.dvkrun");
}
