/*
 * Tests FileLogSink on real files in a temp folder: line format, flushing, appending, parallel
 * writes, roll-over, and a file that is closed or cannot be opened. Tests write through a sink and
 * read back with ReadShared, which works while the sink is open, and LinePattern sets the format a
 * line must have. Tests that add a sink to the static Log take it out in a finally. The last test
 * joins sink, Log and world, with Faulty failing in two places while Counter shows that the rest
 * goes on.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Hosting;

public sealed partial class FileLogSinkTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Line_carries_utc_timestamp_level_and_message_and_is_on_disk_at_once()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        // A second of slack on either side. Stamps stop at milliseconds, so the cut digits could
        // otherwise place a line before the exact start.
        var before = DateTime.UtcNow.AddSeconds(-1);
        using var sink = new FileLogSink(path);

        sink.Write(LogLevel.Info, "scene 'Level1' loaded");
        sink.Write(LogLevel.Error, "prefs store locked");

        // Read while the sink is still open: every line is flushed as it is written.
        var lines = ReadShared(path);
        Assert.Equal(2, lines.Length);
        var m = LinePattern().Match(lines[0]);
        Assert.True(m.Success, lines[0]);
        Assert.Equal("info", m.Groups["level"].Value);
        Assert.Equal("scene 'Level1' loaded", m.Groups["msg"].Value);
        // AdjustToUniversal keeps the result in UTC. Without it Parse turns a stamp ending in Z
        // into local time, and the range check would fail wherever local time is not UTC.
        var stamp = DateTime.Parse(m.Groups["stamp"].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(stamp, before, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("error", LinePattern().Match(lines[1]).Groups["level"].Value);
    }

    [Fact]
    public void Appends_to_what_an_earlier_run_wrote_and_creates_the_folder()
    {
        // Neither state nor dervanok exists yet, so the first sink has to make both folders.
        var path = Path.Combine(folder.Path, "state", "dervanok", FileLogSink.DefaultFileName);
        using (var first = new FileLogSink(path))
        {
            first.Write(LogLevel.Info, "first run");
        }

        // Opened after the first sink is closed, as a later run would be; opening must append and
        // not truncate.
        using (var second = new FileLogSink(path))
        {
            second.Write(LogLevel.Info, "second run");
        }

        var lines = ReadShared(path);
        Assert.EndsWith("first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("second run", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        const int threads = 8;
        const int each = 250;
        using (var sink = new FileLogSink(path))
        {
            // Up to eight writers share the one sink. The 200 filler characters make each line
            // long, which gives mixed or torn lines more room to show.
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < each; i++)
                {
                    sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', 200));
                }
            });
        }

        var lines = ReadShared(path);
        // 8 x 250 = 2000 lines: fewer means lost or merged writes, more means split ones.
        Assert.Equal(threads * each, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        for (int t = 0; t < threads; t++)
        {
            // Counted per thread as well, because the total alone would not show whose lines are
            // missing or doubled.
            Assert.Equal(each, lines.Count(l => l.Contains($"thread {t} line ", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void Sink_in_the_log_receives_what_components_log()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            try
            {
                Log.Error("coin code endpoint answered 500");
            }
            finally
            {
                // Log is static and outlives the test, so the sink is removed before the using
                // closes it, even when the logging throws.
                Log.RemoveSink(sink);
            }
        }

        // Looks for one matching line instead of an exact count, since other tests may log into
        // this sink while it is registered.
        Assert.Contains(ReadShared(path), l => l.EndsWith("[error] coin code endpoint answered 500", StringComparison.Ordinal));
    }

    [Fact]
    public void Unopenable_file_is_reported_once_and_writes_are_dropped_quietly()
    {
        File.WriteAllText(folder.File("plain-file"), "x");
        // Has to listen before the sink is built, or a report made while opening would be missed.
        using var capture = new LogCapture();

        // The path runs through a plain file as if it were a folder, so it cannot be opened on any
        // system.
        var path = Path.Combine(folder.File("plain-file"), FileLogSink.DefaultFileName);

        using var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, "goes nowhere");

        Assert.False(sink.IsOpen);
        Assert.NotEqual("", sink.OpenError);
        // Filtering on the path leaves out lines of other tests. One match means that the dropped
        // write added no second report.
        Assert.Single(capture.Errors, e => e.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_after_dispose_are_ignored()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        var sink = new FileLogSink(path);
        sink.Dispose();

        sink.Write(LogLevel.Info, "late");

        // ReadShared throws on a missing file, so this also shows that opening created it; the
        // late write neither threw nor added anything.
        Assert.Empty(ReadShared(path));
    }

    [Fact]
    public void Long_log_from_earlier_runs_is_rolled_over_to_one_older_file()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        // Each letter takes one byte, so the file is 11 bytes over the limit when the next sink
        // opens it.
        File.WriteAllText(path, new string('o', (int)FileLogSink.RollOverBytes + 10) + "\n");

        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Info, "new run");
        }

        // The log starts afresh with the new line alone, while the old text sits in the .1 file,
        // still over the limit.
        Assert.Single(ReadShared(path));
        Assert.True(new FileInfo(path + ".1").Length > FileLogSink.RollOverBytes);
    }

    [Fact]
    public void Failing_component_is_logged_with_object_name_and_type_and_the_world_goes_on()
    {
        var path = folder.File(FileLogSink.DefaultFileName);
        using var sink = new FileLogSink(path);
        Log.AddSink(sink);
        try
        {
            using var d = new HeadlessDriver();
            // Matches the component's type name here; the object itself is called Sniper Rifle.
            d.ExpectFailuresOf(nameof(Faulty));
            var bad = d.World.CreateObject("Sniper Rifle").Add(new Faulty());
            var good = d.World.CreateObject("Counter").Add(new Counter());

            d.StepFrames(5);

            Assert.Equal(5, good.Frames);
            // Faulty counts before it throws, so 5 shows that the engine keeps calling a hook that
            // has failed.
            Assert.Equal(5, bad.Frames);
            Assert.True(bad.RoutineRan);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        var lines = ReadShared(path);
        // Frame hook and routine are reported apart, each with object name, component type, phase,
        // exception type and message.
        Assert.Contains(lines, l => l.Contains("[error] 'Sniper Rifle' Faulty failed in frame: InvalidOperationException: trigger jammed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[error] 'Sniper Rifle' Faulty failed in routine: FormatException: bad reply", StringComparison.Ordinal));
    }

    private static string[] ReadShared(string path)
    {
        // The sink may still have the file open for writing, so the reader must allow that; with
        // FileShare.Read the open can fail with a sharing error.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Anchored at both ends, so a line that lost its beginning does not match. Only info and error
    /// pass as levels.
    /// </summary>
    [GeneratedRegex(@"^(?<stamp>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) \[(?<level>info|error)\] (?<msg>.*)$")]
    private static partial Regex LinePattern();

    private sealed class Faulty : Component
    {
        public int Frames { get; private set; }

        public bool RoutineRan { get; private set; }

        protected internal override void OnStart() => StartRoutine(Fails());

        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("trigger jammed");
        }

        private IEnumerator<Wait> Fails()
        {
            // Puts the throw into a later resume by the engine, so it surfaces as a routine
            // failure and not out of OnStart.
            yield return Wait.NextFrame;
            // Set before the throw, to prove that the routine was resumed although OnFrame keeps
            // failing.
            RoutineRan = true;
            throw new FormatException("bad reply");
        }
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }
}
