/*
 * Runs the coin shop against a local HTTP server to check what happens to the money while a code
 * is being checked. Replies are queued by the test and held back by a gate, so the player can
 * close the shop, change scene or submit again while the request is still open. Opening the gate
 * lets the server answer, Settle lets the game take the reply in, and then the wallet, the message
 * and the received requests are compared.
 */
using Dervanok.Coins;
using Dervanok.Content;
using Dervanok.Platform;
using Dervanok.Platform.UI;

namespace Dervanok.Tests.Coins;

/// <summary>Money while a coin-code check is out: paid exactly once, wherever the player has gone; one check at a time.</summary>
[Collection(GameTestCollection.Name)]
public sealed class CoinCodeFlightTests : IDisposable
{
    /// <summary>
    /// The gate in front of each reply. Once set it stays open, so later requests in the same test
    /// are answered without waiting.
    /// </summary>
    private readonly ManualResetEventSlim answer = new();
    private readonly LocalHttpServer server;
    /// <summary>
    /// Replies in the order they will be given, one for each request. The lock is needed because
    /// the server takes from it while the test adds to it.
    /// </summary>
    private readonly Queue<string> replies = new();

    public CoinCodeFlightTests()
    {
        server = new LocalHttpServer(r =>
        {
            if (r.Target != "/cc.php")
            {
                return Reply.Text("", 404, "Not Found");
            }

            // The server thinks for as long as the test wants: the player acts meanwhile.
            answer.Wait(TimeSpan.FromSeconds(30));
            // With nothing queued the request is held without a reply, which is how the timeout
            // test gets its silence. A reply therefore has to be queued before the gate opens.
            lock (replies)
            {
                return replies.Count == 0 ? new Reply { Hold = true } : Reply.Text(replies.Dequeue());
            }
        });
    }

    /// <summary>How the player leaves the shop before the server answers.</summary>
    public static TheoryData<string> WaysOut => new() { "Close", "Back then Close", "another scene" };

    /// <summary>
    /// The gate opens first so that a request still waiting there can end before the server is
    /// stopped. The event goes last because the server's handler uses it.
    /// </summary>
    public void Dispose()
    {
        answer.Set();
        server.Dispose();
        answer.Dispose();
    }

    /// <summary>
    /// The check must outlive the shop: for each way out the wallet goes from 100 to 350 and the
    /// popup shows 250 wherever the player is by then.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Accepted_code_is_paid_once_with_its_popup_where_the_player_went_after_leaving_the_shop(string way)
    {
        Answer("250");
        using var w = new ShopWorld(server.BaseUrl, coins: 100);
        w.Open();
        w.Submit("GOOD-250");
        // Leaving before the request has arrived would not test a check in flight.
        WaitUntil(() => !server.Received.IsEmpty);

        Leave(w, way);
        Assert.Null(w.Shop);
        answer.Set();
        w.Settle();

        Assert.Equal(350, w.Wallet.currentcoin);
        Assert.Equal("250", w.World.FindAny("PopupAmount")!.Require<Label>().Text);
        Assert.Null(w.World.FindAny(CoinCodeCheck.ObjectName));
        // Five more seconds of play would bring out a late second payment.
        w.Driver.StepSeconds(5f, 0.1f);
        Assert.Equal(350, w.Wallet.currentcoin);
        Assert.Single(server.Received, r => r.Target == "/cc.php");
    }

    [Fact]
    public void While_a_check_is_out_Submit_does_nothing_and_one_reply_pays_once()
    {
        Answer("250");
        // A second reply is ready on purpose: if a repeated submit got through, it would be paid
        // and the wallet would show 600 instead of 350.
        Answer("250");
        using var w = new ShopWorld(server.BaseUrl, coins: 100);
        var shop = w.Open();
        w.Submit("GOOD-250");
        WaitUntil(() => !server.Received.IsEmpty);

        Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
        Assert.True(w.Driver.Click(CoinShop.SubmitName, 0f));
        // Calls the method directly as well, so the guard has to sit in the submit itself and not
        // only in the button.
        shop.SubmitCoinCode();
        w.Driver.Step(0f);
        answer.Set();
        w.Settle();

        Assert.Single(server.Received, r => r.Target == "/cc.php");
        Assert.Equal(350, w.Wallet.currentcoin);
    }

    /// <summary>
    /// A reply of 0 is a refusal, while one that is not a number counts as a failed check; each has
    /// its own message.
    /// </summary>
    public static TheoryData<string, string> RefusedOrFailed => new()
    {
        { "0", CoinButtons.InvalidText },
        { "not a number", CoinButtons.CheckFailedText },
    };

    [Theory]
    [MemberData(nameof(RefusedOrFailed))]
    public void After_a_refused_or_failed_code_the_field_is_empty_for_the_next_one(string reply, string shown)
    {
        Answer(reply);
        Answer("5000");
        answer.Set();
        using var w = new ShopWorld(server.BaseUrl, coins: 100);
        w.Open();
        w.Submit("TRY-250");
        w.Settle();
        Assert.Equal(shown, w.Message);
        Assert.Equal("", w.Shop!.enteredcoincode!.Text);

        Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
        SubmitAgain(w, "TRY-5000");
        w.Settle();

        // The second body holds only the new code. Had the field kept its text, the two codes
        // would have been sent joined together.
        Assert.Equal(["coincode=TRY-250", "coincode=TRY-5000"], server.Received.Where(r => r.Target == "/cc.php").Select(r => r.BodyText));
        Assert.Equal(5100, w.Wallet.currentcoin);
    }

    [Fact]
    public void Check_that_times_out_says_so_and_the_next_one_goes_through()
    {
        // The short timeout keeps the test quick. The gate is opened and nothing is queued, so the
        // first request is held until the client gives up.
        using var w = new ShopWorld(server.BaseUrl, coins: 100, webTimeout: TimeSpan.FromMilliseconds(300));
        answer.Set();
        w.Open();
        w.Submit("HELD");
        w.Settle();
        Assert.Equal(CoinButtons.CheckFailedText, w.Message);
        Assert.Equal(100, w.Wallet.currentcoin);
        Assert.Null(w.World.FindAny(CoinCodeCheck.ObjectName));

        // Queued only after the timeout; earlier, the first check would have taken this reply and
        // succeeded.
        Answer("250");
        Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
        SubmitAgain(w, "GOOD-250");
        w.Settle();
        Assert.Equal(350, w.Wallet.currentcoin);
    }

    /// <summary>Types into the (emptied) field of the code panel, open again if a refusal closed it, and submits.</summary>
    private static void SubmitAgain(ShopWorld w, string code)
    {
        if (!w.CodePanelOpen)
        {
            w.Shop!.OpenCoinCode();
            w.Driver.Step(0f);
        }

        // The click gives the field the focus, without which the typed text would not reach it.
        Assert.True(w.Driver.Click(CoinShop.CodeFieldName, 0f));
        w.Driver.Type(code);
        w.Driver.Step(0f);
        Assert.True(w.Driver.Click(CoinShop.SubmitName, 0f));
    }

    /// <summary>
    /// Both button routes first dismiss the message and go back from the code panel, then differ in
    /// the last button. Any other value changes the scene with the shop still open. The closing
    /// step lets the shop disappear before the caller checks for it.
    /// </summary>
    private static void Leave(ShopWorld w, string way)
    {
        switch (way)
        {
            case "Close":
                Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
                Assert.True(w.Driver.Click(CoinShop.CodeBackName, 0f));
                Assert.True(w.Driver.Click(CoinShop.CloseName, 0f));
                break;
            case "Back then Close":
                Assert.True(w.Driver.Click(CoinShop.MessageOkName, 0f));
                Assert.True(w.Driver.Click(CoinShop.CodeBackName, 0f));
                Assert.True(w.Driver.Click(CoinShop.BackName, 0f));
                break;
            default:
                w.Driver.LoadScene(ShopWorld.OtherScene);
                break;
        }

        w.Driver.Step(0f);
    }

    /// <summary>
    /// Waits in real time without stepping the game, because the request arrives on the server's
    /// side. The limit of 20 seconds lies below the gate's 30, so a missing request fails here
    /// first.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(2);
        }

        Assert.True(condition(), "the request never reached the server");
    }

    private void Answer(string reply)
    {
        lock (replies)
        {
            replies.Enqueue(reply);
        }
    }
}
