/*
 * Keeps the mission briefings and the level data in step, working from one table of claims in two
 * directions. The first test takes each claim, finds its wording in both languages' briefings and
 * runs its check on the level's soldiers. The second goes through all levels, cuts the claimed
 * phrases out of each briefing and fails if a number word is left. A number added to a briefing
 * therefore needs a row in the table, and a changed level breaks the row that describes it.
 */
using System.Text.RegularExpressions;
using Dervanok.Content;

namespace Dervanok.Tests.Content;

/// <summary>Every number a briefing tells, in both languages, is the number its level holds.</summary>
public sealed partial class BriefingNumbersTests
{
    /// <summary>
    /// Values of a soldier's Mode as the level data holds them; the claims count soldiers by these,
    /// so they must stay equal to the data's numbers.
    /// </summary>
    private const int Stand = 0;
    private const int Walk = 1;
    private const int Run = 2;
    private const int Crawl = 3;
    private const int Fire = 4;

    /// <summary>What each briefing claims: its English words, its Indonesian words, and the number the level must have.</summary>
    public static TheoryData<int, string, string, Func<LevelData, bool>> Claims => new()
    {
        { 2, "two more patrol", "dua lagi berpatroli", l => Count(l, Walk) == 2 },
        { 3, "five soldiers crawl", "lima prajurit merayap", l => Count(l, Crawl) == 5 },
        { 3, "a sixth fires", "prajurit keenam menembak", l => l.Soldiers.Count == 6 && Count(l, Fire) == 1 },
        { 4, "two hundred metres", "dua ratus meter", l => l.Soldiers.Where(s => s.Mode == Run).All(s => s.Position![2] is > 170f and < 230f) },
        { 4, "takes a second", "satu detik", l => l.Soldiers.Where(s => s.Mode == Run).All(s => s.Position![2] / Dervanok.Gameplay.SniperBullet.Speed is > 0.85f and < 1.15f) },
        { 6, "Seven soldiers", "Tujuh prajurit", l => l.Soldiers.Count == 7 },
        { 6, "a runner", "seorang pelari", l => Count(l, Run) == 1 },
        { 6, "a sentry", "seorang penjaga", l => Count(l, Stand) == 1 },
        { 6, "a rooftop gunner", "penembak di atap", l => l.Soldiers.Count(s => s.Mode == Fire && s.Position![1] > 5f) == 1 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_number_the_briefing_tells_is_what_the_level_holds(int level, string english, string indonesian, Func<LevelData, bool> holds)
    {
        var data = LevelFiles.Load(level)!;

        Assert.Contains(english, data.Briefing, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(indonesian, data.BriefingId, StringComparison.OrdinalIgnoreCase);
        Assert.True(holds(data), $"level {level}: \"{english}\" is not what the level holds");
    }

    [Fact]
    public void No_briefing_tells_a_number_the_claims_do_not_check()
    {
        for (int level = 1; level <= LevelFiles.Count; level++)
        {
            var data = LevelFiles.Load(level)!;
            // Pairs each language's text with its own column of the table: index 1 is the English
            // wording, index 2 the Indonesian.
            foreach (var (text, claims) in new[] { (data.Briefing, Claims.Select(c => (string)c[1])), (data.BriefingId, Claims.Select(c => (string)c[2])) })
            {
                var rest = text;
                // A phrase counts only if the table has it for this very level: "five soldiers
                // crawl" is claimed for level 3 and would excuse nothing in level 4.
                foreach (var claim in claims.Where(c => text.Contains(c, StringComparison.OrdinalIgnoreCase) && Claims.Any(k => (int)k[0] == level && ((string)k[1] == c || (string)k[2] == c))))
                {
                    rest = rest.Replace(claim, "", StringComparison.OrdinalIgnoreCase);
                }

                // Removing "five soldiers crawl" takes "five" along with it, so whatever matches
                // now is a number nobody checks.
                var left = NumberWords().Matches(rest).Select(m => m.Value).ToList();
                Assert.True(left.Count == 0, $"level {level} tells {string.Join(", ", left)} in \"{text}\", which no claim checks");
            }
        }
    }

    private static int Count(LevelData level, int mode) => level.Soldiers.Count(s => s.Mode == mode);

    /// <summary>
    /// The word boundaries keep "one" from matching inside "stone". A number word missing from this
    /// list goes unnoticed, so new wording may need a new entry.
    /// </summary>
    [GeneratedRegex(@"\b(\d+|one|two|three|four|five|six|seven|eight|nine|ten|eleven|twelve|hundred|single|sixth|seventh|satu|dua|tiga|empat|lima|enam|tujuh|delapan|sembilan|sepuluh|ratus|seorang|keenam|ketujuh)\b", RegexOptions.IgnoreCase)]
    private static partial Regex NumberWords();
}
