using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Ads;

/// <summary>
/// The house-ad list as read from a reply: the entries that passed the checks (at most
/// <see cref="MaxAds"/>), the record holding their texts, and what was wrong with the rest.
/// </summary>
public sealed class HouseAdList
{
    /// <summary>At most this many ads of a reply are kept.</summary>
    public const int MaxAds = 100;

    private HouseAdList(List<HouseAd> ads, PindorAdsData data, List<string> problems)
    {
        Ads = ads;
        Data = data;
        Problems = problems;
    }

    public List<HouseAd> Ads { get; }

    public PindorAdsData Data { get; }

    /// <summary>One line per entry left out, or for a reply that was no list at all; for the log.</summary>
    public List<string> Problems { get; }

    /// <summary>Reads a reply's text; never throws. A reply that is no such object, or has no list, gives no ads.</summary>
    public static HouseAdList Read(string? reply)
    {
        var ads = new List<HouseAd>();
        var kept = new List<string>();
        var problems = new List<string>();
        if (!JsonRecord.TryParse(reply, out PindorAdsData data, out string error))
        {
            problems.Add($"house-ad list unreadable ({ReplyText.Excerpt(error, 120)}): {ReplyText.Excerpt(reply)}");
            return new HouseAdList(ads, new PindorAdsData(), problems);
        }

        var entries = data.adsdata ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            if (ads.Count == MaxAds)
            {
                problems.Add($"house-ad list has {entries.Length} entries: only the first {MaxAds} good ones are kept");
                break;
            }

            if (HouseAd.TryParse(entries[i], out var ad, out string reason))
            {
                ads.Add(ad);
                kept.Add(entries[i]);
            }
            else
            {
                problems.Add($"house-ad entry {i} skipped: {reason}: {ReplyText.Excerpt(entries[i] ?? "")}");
            }
        }

        return new HouseAdList(ads, new PindorAdsData { adsdata = [.. kept] }, problems);
    }
}
