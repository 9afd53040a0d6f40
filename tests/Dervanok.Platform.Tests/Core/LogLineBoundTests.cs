/*
 * Checks how Log cleans and bounds text before it reaches a sink, either through LogCapture or by
 * calling Log.Bound directly. Limits apply per line and to the whole message, and each cut ends
 * with a note of how many characters were left out.
 */
namespace Dervanok.Platform.Tests.Core;

public sealed class LogLineBoundTests
{
    /// <summary>What a caller logs, what every sink gets.</summary>
    public static TheoryData<string, string> Lines => new()
    {
        { "scene 'Level1' loaded", "scene 'Level1' loaded" },
        { "reply: a\nb\r\tc", "reply: a\nb\\x0D\tc" },
        { "bytes \u001b[2J\u0000\u007f\u0085 end", "bytes \\x1B[2J\\x00\\x7F\\x85 end" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Control_characters_reach_the_sinks_escaped(string logged, string seen)
    {
        using var log = new LogCapture();

        Log.Info(logged);

        Assert.Equal(seen, Assert.Single(log.Infos));
    }

    /// <summary>
    /// The second row grows when escaped, since each character turns into four, so the limit has to
    /// hold for the escaped text.
    /// </summary>
    [Theory]
    [InlineData(5 * 1024 * 1024, 'x')]
    [InlineData(200_000, '\u0001')]
    public void Line_of_any_length_is_cut_saying_how_much_was_left_out(int length, char fill)
    {
        using var log = new LogCapture();

        Log.Error("language value: " + new string(fill, length));

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("language value: ", line, StringComparison.Ordinal);
        // The 60 spare characters leave room for the note after the cut.
        Assert.InRange(line.Length, Log.MaxLineLength, Log.MaxLineLength + 60);
        Assert.Matches(@"… \(\d+ more characters\)$", line);
        Assert.DoesNotContain(line, char.IsControl);
    }

    [Fact]
    public void Message_of_many_lines_keeps_its_lines_each_cut_and_the_whole_bounded()
    {
        var trace = string.Join('\n', Enumerable.Range(0, 5).Select(n => $"   at Frame{n}()"));
        Assert.Equal(trace, Log.Bound(trace));

        var lines = Log.Bound(string.Join('\n', Enumerable.Repeat(new string('v', 2000), 3))).Split('\n');
        Assert.Equal(3, lines.Length);
        // Of 2000 characters 1500 are left out, so 500 of each line are kept.
        Assert.All(lines, l => Assert.EndsWith("… (1500 more characters)", l, StringComparison.Ordinal));

        // Each line is far below the line limit, so only the message limit can stop this flood.
        var flood = Log.Bound(string.Concat(Enumerable.Repeat("line\n", 1_000_000)));
        Assert.InRange(flood.Length, Log.MaxMessageLength, Log.MaxMessageLength + 60);
        Assert.Matches(@"… \(\d+ more characters\)$", flood);
    }

    [Fact]
    public void Cut_never_splits_a_character_made_of_two_halves()
    {
        // The padding puts the limit between the two halves of the first emoji.
        var line = Log.Bound(new string('a', Log.MaxLineLength - 1) + string.Concat(Enumerable.Repeat("😀", 10)));

        int end = line.IndexOf('…', StringComparison.Ordinal);
        Assert.False(char.IsHighSurrogate(line[end - 1]));
    }
}
