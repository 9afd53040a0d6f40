using Dervanok.Platform;

namespace Dervanok.Online;

/// <summary>The menu control that opens the leaderboard panel.</summary>
public sealed class LdbButton : Component
{
    public void ShowLdb()
    {
        if (PindorLeaderboard.instance is not { IsDestroyed: false } service)
        {
            Log.Error("ShowLdb: no leaderboard service in this scene");
            return;
        }

        service.ShowLeaderboard();
    }
}
