/*
 * Feeds generated replies to HouseAdList.Read and checks that it copes with them and what it
 * keeps. The generators build on each other, from single fields to entries joined with '#' to
 * whole replies, so samples run from well-formed lists to noise. Each kept entry is parsed a
 * second time with HouseAd.TryParse, which ties the raw data to the ads read from it.
 */
using System.Text.Json;
using CsCheck;
using Dervanok.Ads;

namespace Dervanok.Tests.Ads;

public sealed class HouseAdListFuzzTests
{
    private static readonly Gen<string> Field = Gen.OneOf(
        Gen.Const("https://a.example/x"),
        Gen.Const("http://127.0.0.1:8080/p.png"),
        Gen.Const("javascript:alert(1)"),
        Gen.Const("file:///etc/passwd"),
        Gen.Const(""),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Long.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String);

    /// <summary>
    /// A usable entry needs three fields, so zero to six gives entries that are too short, exact
    /// and over-long.
    /// </summary>
    private static readonly Gen<string> Entry = Field.Array[0, 6].Select(f => string.Join("#", f));

    // Replies shaped like the protocol, near misses of it, and plain noise.
    private static readonly Gen<string> Replies = Gen.OneOf(
        Entry.Array[0, 130].Select(e => JsonSerializer.Serialize(new { adsdata = e })),
        Entry.Array[0, 5].Select(e => "{\"adsdata\":[" + string.Join(",", e.Select(x => "\"" + x + "\"")) + "]}"),
        Gen.OneOf(Gen.Const("{\"adsdata\":"), Gen.Const("["), Gen.Const("null"), Gen.Const("{\"adsdata\":[1,{},[]]}")).Select(Gen.String, (a, b) => a + b),
        Gen.String);

    [Fact]
    public void Any_reply_reads_without_throwing_into_at_most_a_hundred_ads_that_pass_the_checks()
    {
        Replies.Sample(reply =>
        {
            var list = HouseAdList.Read(reply);
            Assert.True(list.Ads.Count <= HouseAdList.MaxAds);
            Assert.Equal(list.Ads.Count, list.Data.adsdata.Length);
            for (int i = 0; i < list.Ads.Count; i++)
            {
                // The raw data holds just the kept entries in the same order, so index i means the
                // same ad in both.
                Assert.True(HouseAd.TryParse(list.Data.adsdata[i], out var again, out _));
                Assert.Equal(list.Ads[i], again);
                Assert.Matches("^https?://", list.Ads[i].Link);
                Assert.Matches("^https?://", list.Ads[i].PictureUrl);
            }

            Assert.All(list.Problems, p => Assert.True(p.Length < 700, $"a log line of {p.Length} characters"));
        }, iter: 3000);
    }
}
