/*
 * Pins down how ButtonEdgeQueue spreads recorded button edges over frames, and how ElfSymbols
 * looks up names in the native raylib library. Queue tests record edges first, then call
 * BeginFrame before draining each frame with TryNext. The symbol test needs the Linux library
 * beside the tests and is skipped without it.
 */
namespace Dervanok.Desktop.Tests;

/// <summary>Button edges heard between frames and handed to the game one frame at a time.</summary>
public sealed class ButtonEdgeTests
{
    /// <summary>
    /// A release never shares a frame with its own press, but may precede the next one: "dudu"
    /// gives d, then u and d, then u.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // edges between two polls ("d" press, "u" release) → what each following frame hands out
        { "du", "d|u|" },
        { "d", "d|" },
        { "u", "u|" },
        { "dudu", "d|ud|u|" },
        { "ud", "ud|" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_and_its_release_land_in_different_frames(string heard, string expected)
    {
        var q = new ButtonEdgeQueue();
        foreach (var c in heard)
        {
            q.Record(1, c == 'd');
        }

        var frames = new System.Text.StringBuilder();
        // Each '|' in the expected text stands for one frame, so "d|ud|u|" runs three.
        for (int f = 0; f < expected.Count(c => c == '|'); f++)
        {
            q.BeginFrame();
            while (q.TryNext(1, out bool down))
            {
                frames.Append(down ? 'd' : 'u');
            }

            frames.Append('|');
        }

        Assert.Equal(expected, frames.ToString());
        // One extra frame proves nothing is left over, and button 0 saw none of button 1's edges.
        q.BeginFrame();
        Assert.False(q.TryNext(1, out _));
        Assert.False(q.TryNext(0, out _));
    }

    [Fact]
    public void A_waiting_press_can_be_taken_without_being_handed_on()
    {
        var q = new ButtonEdgeQueue();
        q.Record(0, true);
        q.Record(0, false);
        q.BeginFrame();
        Assert.True(q.PressWaiting(0));
        Assert.True(q.TryNext(0, out bool down) && down);
        Assert.False(q.PressWaiting(0));
        // The release is still held back for the next frame here; Clear must drop it.
        q.Clear();
        q.BeginFrame();
        Assert.False(q.TryNext(0, out _));
    }

    [SkippableFact]
    public void The_raylib_library_names_the_glfw_button_callback_setter()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Skip.IfNot(File.Exists(lib), "no Linux raylib library next to the tests");
        var found = ElfSymbols.Find(File.ReadAllBytes(lib), ["InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction"]);
        Assert.True(found.ContainsKey("InitWindow"));
        Assert.True(found.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.False(found.ContainsKey("NoSuchFunction"));
        Assert.NotEqual(found["InitWindow"], found["glfwSetMouseButtonCallback"]);
        // Input that is not ELF must yield an empty result, not an exception.
        Assert.Empty(ElfSymbols.Find("not an ELF file at all, just text"u8, ["InitWindow"]));
    }
}
