/*
 * Runs coin-code redemption end to end: a ShopWorld submits codes over HTTP to a ReferenceServer
 * started inside the test. Each test submits a code, calls Settle and then compares the wallet,
 * the shop's state or the server's spent flag.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Server;

namespace Dervanok.Tests.Coins;

/// <summary>The shop's coin-code redemption against the reference server, hosted in this process.</summary>
[Collection(GameTestCollection.Name)]
public sealed class CoinCodeServerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so codes spent by one test do not reach the other's
    /// data folder.
    /// </summary>
    private readonly TempFolder dir = new("coincodes");

    public void Dispose() => dir.Dispose();

    [Fact]
    public async Task A_seeded_code_pays_once_and_the_second_try_says_invalid()
    {
        await using var srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = dir.Path });
        // Declared after the server, so it is disposed first and the server outlives its client.
        using var w = new ShopWorld(srv.BaseUrl, coins: 100);
        w.Open();
        w.Submit("try-250");
        w.Settle();
        Assert.Equal(350, w.Wallet.currentcoin);
        Assert.Null(w.Shop);

        w.Open();
        // The other letter case must count as the same code, already spent.
        w.Submit("TRY-250");
        w.Settle();
        Assert.Equal(350, w.Wallet.currentcoin);
        Assert.Equal(CoinButtons.InvalidText, w.Message);
        Assert.False(w.CodePanelOpen);
    }

    [Fact]
    public async Task Two_submissions_of_one_code_at_the_same_moment_pay_once()
    {
        await using var srv = await ReferenceServer.StartAsync(new ReferenceServerOptions { DataDir = dir.Path, Seed = false });
        string code = await srv.AddCoinCodeAsync(400);
        using var w = new ShopWorld(srv.BaseUrl, coins: 100);
        var shop = w.Open();
        w.Submit(code);

        // A second press in the same frame: both requests are on their way before either answer.
        shop.SubmitCoinCode();
        w.Settle();
        // 100 + 400 = 500; paying both requests would give 900.
        Assert.Equal(500, w.Wallet.currentcoin);
        Assert.Equal(true, await srv.IsCoinCodeSpentAsync(code));
    }
}
