/*
 * Starts two ReferenceServer instances in one process on the same TestDatabase and checks that
 * names, coin codes and scores hold when requests reach both together. The first three tests go
 * through StartTwoAsync and AtOnceAsync, which sends even-numbered requests to A and odd ones to B
 * and requires 200 from them all. Results are often read back from one instance to show that it
 * sees the other's writes. The last test does its own sending, because there a 503 is an accepted
 * answer.
 */
using System.Globalization;
using System.Net;
using static Dervanok.Server.Tests.ProtocolTests;

namespace Dervanok.Server.Tests;

/// <summary>
/// Two server instances on one database, requests spread over both at the same moment: what one
/// instance guarantees, both together guarantee. On PostgreSQL (the deployment for more than one
/// instance), and on one SQLite file shared by two processes' worth of stores.
/// </summary>
public sealed class TwoInstanceTests
{
    private const string Lb = "/anonleader/v2.php";

    private static async Task<(ReferenceServer A, ReferenceServer B)> StartTwoAsync(TestDatabase db)
    {
        // The long wait lets a burst queue for ten connections instead of being turned away, which
        // AtOnceAsync would count as a failure.
        db.Options.PoolSize = 10;
        db.Options.PoolWait = TimeSpan.FromSeconds(30);
        var a = await ReferenceServer.StartAsync(db.Options);
        // Another() turns seeding off, so A, already started, is the one that seeds. It does not
        // carry the pool settings over, hence the two lines that follow.
        var other = db.Another();
        other.PoolSize = 10;
        other.PoolWait = TimeSpan.FromSeconds(30);
        return (a, await ReferenceServer.StartAsync(other));
    }

    /// <summary>Runs <paramref name="count"/> requests at once, the even ones on one instance and the odd ones on the other.</summary>
    private static async Task<(HttpStatusCode Status, string Body)[]> AtOnceAsync(int count, ReferenceServer a, ReferenceServer b, Func<HttpClient, string, int, Task<(HttpStatusCode, string)>> request)
    {
        using var http = new HttpClient();
        // A starting gate: tasks wait on it until Set, so requests leave together rather than one
        // by one as the tasks are created.
        using var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            start.Wait();
            return await request(http, (i % 2 == 0 ? a : b).BaseUrl, i);
        })).ToArray();
        start.Set();
        // WhenAll keeps the order of the tasks, so replies[i] answers request i; the score test
        // relies on this.
        var replies = await Task.WhenAll(tasks);
        Assert.All(replies, r => Assert.True(r.Item1 == HttpStatusCode.OK, $"{r.Item1} {r.Item2}"));
        return replies;
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task One_name_registered_on_both_instances_at_once_goes_to_one_player(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var (a, b) = await StartTwoAsync(db);
        // B is disposed first, then A, and db last, so the schema or folder is removed only after
        // both servers have stopped.
        await using (a)
        await using (b)
        {
            // Every third request uses the full-width spelling. As 3 and 2 share no factor, both
            // instances receive both spellings: request 0 sends it to A, request 3 to B.
            var replies = await AtOnceAsync(40, a, b, (http, url, i) => PostAsync(http, url + Lb,
                ("playerid", (20000 + i).ToString(CultureInfo.InvariantCulture)), ("newnickname", i % 3 == 0 ? "ＺＥＰＨＹＲ" : "Zephyr"), ("gamename", "g"), ("gamedata", "{}")));
            var names = replies.Select(r => r.Body).ToList();
            // Compares names by their key, so two that differ only in case or width would count as
            // one and fail the test.
            Assert.Equal(40, names.Select(n => Protocol.Nicknames.Key(n)).Distinct().Count());
            // One player gets the bare name, in either spelling; the full-width one comes back as
            // plain ZEPHYR.
            Assert.Single(names, n => n is "Zephyr" or "ZEPHYR");
            // No seeded player is in game "g", so the count is exactly the 40 registered here,
            // half of them through B.
            Assert.Equal(40, (await a.Store.TopPlayersAsync("g", 100)).Count);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task A_code_redeemed_on_both_instances_at_once_pays_once(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        var (a, b) = await StartTwoAsync(db);
        await using (a)
        await using (b)
        {
            string code = await a.AddCoinCodeAsync(500);
            var replies = await AtOnceAsync(60, a, b, (http, url, _) => PostAsync(http, url + "/cc.php", ("coincode", code)));
            // The other 59 replies are "0" with status 200: a spent code is a normal answer, not a
            // bad request.
            Assert.Equal(["500"], replies.Select(r => r.Body).Where(body => body != "0"));
            Assert.True(await b.IsCoinCodeSpentAsync(code));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task Scores_sent_to_both_instances_at_once_end_at_the_highest_and_never_go_down(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        db.Options.ScoreRules = new ScoreRules { StartingAllowance = 20_000 };
        var (a, b) = await StartTwoAsync(db);
        await using (a)
        await using (b)
        {
            using (var http = new HttpClient())
            {
                await PostAsync(http, a.BaseUrl + Lb, ("playerid", "11111"), ("newnickname", "Sniper"), ("gamename", "dervanok"), ("gamedata", "{}"));
            }

            // The fixed seed repeats the same claims, from 0 to 14,999, so a failure can be run
            // again.
            var rng = new Random(19);
            int[] claims = Enumerable.Range(0, 100).Select(_ => rng.Next(0, 15_000)).ToArray();
            var replies = await AtOnceAsync(claims.Length, a, b, (http, url, i) => PostAsync(http, url + Lb,
                ("playerupdate", "11111"), ("score", claims[i].ToString(CultureInfo.InvariantCulture)), ("gamename", "dervanok"), ("gamedata", "{}")));

            // Cuts the leading "score " from the body and parses the rest.
            long[] seen = replies.Select(r => long.Parse(r.Body["score ".Length..], CultureInfo.InvariantCulture)).ToArray();
            // Each reply is at least that request's own claim (nothing lowered it) and at most the best claim.
            for (int i = 0; i < claims.Length; i++)
            {
                // For example, a claim of 4,000 that arrives after 9,000 was stored may be
                // answered with 9,000, but not with 3,000.
                Assert.InRange(seen[i], claims[i], claims.Max());
            }

            Assert.Equal(claims.Max(), (await b.PlayerAsync("11111"))!.Score);
        }
    }

    [SkippableFact]
    public async Task Two_instances_with_small_pools_under_200_requests_answer_503_at_worst_never_500()
    {
        await using var db = await TestDatabase.CreateAsync("postgresql");
        // Three connections for about 100 requests per instance, with one second to wait, so that
        // the pools can run out.
        db.Options.PoolSize = 3;
        db.Options.PoolWait = TimeSpan.FromSeconds(1);
        await using var a = await ReferenceServer.StartAsync(db.Options);
        var other = db.Another();
        other.PoolSize = 3;
        other.PoolWait = TimeSpan.FromSeconds(1);
        await using var b = await ReferenceServer.StartAsync(other);
        using var http = new HttpClient();
        using var start = new ManualResetEventSlim();
        var tasks = Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            start.Wait();
            string url = (i % 2 == 0 ? a : b).BaseUrl + Lb;
            string pid = (30000 + i).ToString(CultureInfo.InvariantCulture);
            // i % 2 picks the instance and i % 4 the request, so both get both kinds: 0 registers
            // on A, 1 on B, 2 lists on A, 3 on B.
            using var r = i % 4 < 2
                ? await http.PostAsync(url, Form(("playerid", pid), ("newnickname", "Crowd"), ("gamename", "dervanok"), ("gamedata", "{}")))
                : await http.PostAsync(url, Form(("playerid", pid), ("loadplayers", "dervanok")));
            return (r.StatusCode, r.Headers.RetryAfter);
        })).ToArray();
        start.Set();
        var replies = await Task.WhenAll(tasks);

        Assert.All(replies, r => Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, r.StatusCode.ToString()));
        // Passes with no 503 at all too; any that do occur must tell the client when to retry.
        Assert.All(replies.Where(r => r.StatusCode == HttpStatusCode.ServiceUnavailable), r => Assert.NotNull(r.RetryAfter));
    }
}
