using Dervanok.GameFlow;
using Dervanok.Platform;

namespace Dervanok.Online;

/// <summary>What every sender of a registration does with its reply, and the short registration routine they share.</summary>
public static class LeaderboardRegistration
{
    /// <summary>
    /// Logs a successful registration's reply and stores it as the player's nickname when it reads
    /// as one; a refused reply leaves the stored nickname as it is. The stored nickname, or null.
    /// </summary>
    public static string? StoreReply(string body)
    {
        Log.Info("SubmitInitialData Result : " + LeaderboardProtocol.ForLog(body));
        if (!LeaderboardProtocol.TryReadNickname(body, out var nickname, out var why))
        {
            Log.Error($"registration reply refused as a nickname ({why}); the stored nickname stays");
            return null;
        }

        if (GameManager.instance is not { IsDestroyed: false } manager)
        {
            Log.Error("registration reply not stored: the game manager has not started");
            return null;
        }

        manager.SetNickname(nickname);
        return nickname;
    }

    /// <summary>Registers the profile's stored nickname (the short form) and stores the reply.</summary>
    public static IEnumerator<Wait> SubmitShort(World world, string gameName)
    {
        if (GameManager.gdt is not { } profile)
        {
            Log.Error("SubmitInitialData: the player profile has not been loaded; nothing sent");
            yield break;
        }

        using var request = world.Web.PostForm(ServiceHosts.LeaderboardEndpoint, LeaderboardProtocol.RegistrationShort(profile, gameName));
        yield return Wait.For(request);
        if (LeaderboardProtocol.Succeeded(request, "SubmitInitialData"))
        {
            StoreReply(request.Text);
        }
    }
}
