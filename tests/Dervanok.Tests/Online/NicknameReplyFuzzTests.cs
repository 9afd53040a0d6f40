using CsCheck;
using Dervanok.GameFlow;
using Dervanok.Online;
using Dervanok.Platform;
using Dervanok.Platform.Hosting;
using Dervanok.Platform.Prefs;

namespace Dervanok.Tests.Online;

/// <summary>Any registration reply, stored the way every sender stores it: the stored profile stays a readable record of the same player.</summary>
[Collection(GameTestCollection.Name)]
public sealed class NicknameReplyFuzzTests
{
    private static readonly Gen<string> Replies =
        Gen.OneOf(
            Gen.OneOf('"', '\\', '{', '}', ',', '@', 'a', 'Z', ' ', '\n', '\r', '\t', '\0', 'é', '\u2028', '\uD83D', '\uDE00').Array[0, 40].Select(a => new string(a)),
            Gen.String);

    [Fact]
    public void A_stored_reply_never_damages_the_profile()
    {
        StaticSlots.ResetAll();
        var prefs = new MemoryPrefs();
        using var d = new HeadlessDriver(new WorldOptions { Prefs = prefs, Seed = 5 });
        d.World.CreateObject("GameManager").Add<GameManager>();
        d.Step();
        var id = GameManager.gdt!.playerid;
        try
        {
            Replies.Sample(body =>
            {
                var before = GameManager.gdt!.nickname;
                var stored = LeaderboardRegistration.StoreReply(body);

                Assert.True(JsonRecord.TryParse<PindorGameData>(prefs.GetString(GameManager.ProfileKey), out var record, out var error), error);
                Assert.Equal(id, record.playerid);
                Assert.Equal(stored ?? before, record.nickname);
                Assert.Equal(record.nickname, GameManager.gdt!.nickname);
                if (stored is not null)
                {
                    Assert.Equal(body.TrimEnd('\r', '\n'), stored);
                    Assert.InRange(stored.Length, 1, LeaderboardProtocol.MaxNicknameLength);
                }

                // The profile read back after a restart is the same record.
                d.World.FindComponent<GameManager>()!.LoadData();
                Assert.Equal(record.nickname, GameManager.gdt!.nickname);
            }, iter: 3000, threads: 1);
        }
        finally
        {
            StaticSlots.ResetAll();
        }
    }
}
