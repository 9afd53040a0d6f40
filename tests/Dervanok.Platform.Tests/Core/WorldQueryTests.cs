/*
 * Exercises what game code reaches through a world: lookups, deferred destruction, templates,
 * shared pictures, opening addresses, animator, audio, and the containment of a throwing hook.
 * RandomSource is tested alone, as it needs no world. Every world test builds its own
 * HeadlessDriver, so no objects or registrations pass between them through a world. The captured
 * log is wider than one test, so log checks filter on text belonging to the case at hand.
 */
using System.Numerics;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;

namespace Dervanok.Platform.Tests.Core;

public sealed class WorldQueryTests
{
    [Fact]
    public void Find_by_tag_and_name_sees_only_objects_active_in_the_hierarchy()
    {
        using var d = new HeadlessDriver();
        var w = d.World;
        var group = w.CreateObject("Group");
        var a = w.CreateObject("A", group);
        a.Tag = "Enemy";
        var b = w.CreateObject("B");
        b.Tag = "Enemy";
        var c = w.CreateObject("C");
        c.Tag = "Enemy";
        // C is hidden directly and A later only through its group; either way must drop an object
        // from the searches.
        c.Hide();
        Assert.Equal([a, b], w.FindAllWithTag("Enemy"));
        group.Hide();
        Assert.False(a.ActiveInHierarchy);
        // Hiding the group leaves A's own flag alone; only the state combined with its parents
        // changes.
        Assert.True(a.ActiveSelf);
        Assert.Equal([b], w.FindAllWithTag("Enemy"));
        Assert.Null(w.Find("A"));
        // FindAny looks past the active state, which tells a hidden object from one that does not
        // exist.
        Assert.Same(a, w.FindAny("A"));
        Assert.Same(b, w.FindWithTag("Enemy"));
    }

    [Fact]
    public void Destroy_takes_children_at_the_end_of_the_frame()
    {
        using var d = new HeadlessDriver();
        var w = d.World;
        var parent = w.CreateObject("P");
        var child = w.CreateObject("C", parent);
        parent.Destroy();
        // The frame has not ended yet, so both objects are still in place and can be found.
        Assert.NotNull(w.Find("C"));
        d.Step();
        Assert.True(child.IsDestroyed);
        Assert.True(parent.IsDestroyed);
        Assert.Null(w.Find("C"));
        Assert.DoesNotContain(child, w.Objects);
    }

    [Fact]
    public void Templates_make_fresh_trees_with_or_without_a_parent_and_a_missing_one_is_logged()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        var w = d.World;
        // The factory builds a new tree on each call and returns its root; Instantiate then places
        // that root under the parent, if one is given.
        w.Templates.Register("bullet", world =>
        {
            var o = world.CreateObject("Bullet");
            o.LocalPosition = new Vector3(0, 0, 1);
            world.CreateObject("Tip", o);
            return o;
        });
        var holder = w.CreateObject("Holder");
        holder.Position = new Vector3(5, 0, 0);
        var free = w.Instantiate("bullet")!;
        var held = w.Instantiate("bullet", holder)!;
        Assert.NotSame(free, held);
        Assert.Equal(new Vector3(0, 0, 1), free.Position);
        // The holder's (5, 0, 0) plus the template's (0, 0, 1): the instance keeps its local pose
        // under the parent, not its world pose.
        Assert.Equal(new Vector3(5, 0, 1), held.Position);
        Assert.NotNull(held.FindChild("Tip"));
        Assert.Null(w.Instantiate("nothing"));
        Assert.Contains(log.Errors, e => e.Contains("nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void Shared_pictures_are_made_once_and_a_missing_path_gives_null()
    {
        using var d = new HeadlessDriver();
        int made = 0;
        d.World.Pictures.RegisterShared("Levelpics/1", () =>
        {
            made++;
            return new Picture(2, 2);
        });
        Assert.Same(d.World.LoadPicture("Levelpics/1"), d.World.LoadPicture("Levelpics/1"));
        // Two loads but one factory call, so the second load was served the picture made by the
        // first.
        Assert.Equal(1, made);
        Assert.Null(d.World.LoadPicture("Levelpics/2"));
    }

    /// <summary>
    /// An address needs an explicit http or https scheme to pass; example.com has none, so it is
    /// refused rather than completed.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/games", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_open(string url, bool opens)
    {
        var browser = new RecordingBrowser();
        using var log = new LogCapture();
        using var d = new HeadlessDriver(new WorldOptions { Browser = browser });
        Assert.Equal(opens, d.World.OpenUrl(url));
        // Checked beside the return value, so that an address refused in name but still handed to
        // the browser would be noticed.
        Assert.Equal(opens ? 1 : 0, browser.Opened.Count);
        // Other tests log in parallel: look for this refusal only.
        Assert.Equal(!opens, log.Errors.Any(e => e.StartsWith($"refused to open '{url}'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Random_draws_include_the_lower_and_exclude_the_upper_bound_and_repeat_with_a_seed()
    {
        var a = new RandomSource(5);
        var b = new RandomSource(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(3, 7);
            // Equal seeds give equal sequences only while both sources draw in step, so b draws
            // once for each draw of a.
            Assert.Equal(v, b.Range(3, 7));
            seen.Add(v);
        }

        // With 2000 draws over four values a missing one is practically ruled out: 3 must turn up
        // and 7 must not.
        Assert.Equal([3, 4, 5, 6], seen.Order());
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(4, a.Range(4, 4));
    }

    [Fact]
    public void Animator_keeps_declared_parameters_and_ignores_unknown_ones()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        var anim = d.World.CreateObject("Soldier").Add(new Animator("iswalking", "dying1"));
        anim.SetBool("dying1", true);
        anim.SetBool("flying", true);
        // Set a second time to show that an unknown name is logged once, not on every call.
        anim.SetBool("flying", true);
        Assert.True(anim.GetBool("dying1"));
        Assert.False(anim.GetBool("flying"));
        Assert.Equal(["iswalking", "dying1"], anim.ParameterNames);
        Assert.Single(log.Lines, l => l.Message.Contains("flying", StringComparison.Ordinal));
    }

    [Fact]
    public void Audio_source_plays_for_its_clip_length_in_real_time_and_loops_when_asked()
    {
        using var d = new HeadlessDriver();
        // 500 samples at a rate of 1000 last 0.5 s, which falls between the checks at 0.3 s and
        // 0.6 s.
        var clip = new AudioClip("shot", 1000, new float[500]);
        var o = d.World.CreateObject("Gun");
        var once = o.Add(new AudioSource { Clip = clip });
        var loop = o.Add(new AudioSource { Clip = clip, Loop = true });
        d.Step();
        once.Play();
        loop.Play();
        // Game time stands still from here, so the clip can only reach its end on real time.
        d.World.Time.TimeScale = 0f;
        d.StepSeconds(0.3f, 0.1f);
        Assert.True(once.IsPlaying);
        d.StepSeconds(0.3f, 0.1f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        once.Play();
        once.Play();
        // One play before the pause and two just now: starting a source that is already playing
        // counts as well.
        Assert.Equal(3, once.PlayCount);
        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void A_throwing_frame_hook_is_logged_and_the_other_components_keep_running()
    {
        using var log = new LogCapture();
        using var d = new HeadlessDriver();
        d.ExpectFailuresOf("Broken");
        var journal = new List<string>();
        d.World.CreateObject("Broken").Add(new Probe(journal, "x")).OnFrameAction = () => throw new InvalidOperationException("bad");
        var ok = d.World.CreateObject("Fine").Add(new Probe(journal, "ok"));
        d.StepFrames(120);
        // Broken was created first and throws in every frame, yet Fine misses none of the 120.
        Assert.Equal(120, ok.Frames);

        // Logged the first time, then only at 10 and 100 repeats, so a broken hook cannot flood the log.
        var lines = log.Errors.Where(e => e.Contains("'Broken' Probe failed in frame", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Contains("(100 times)", lines[2], StringComparison.Ordinal);
    }
}
