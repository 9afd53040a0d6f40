using Dervanok.Game;
using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The game-state, language and alert services. The first scene builds them beside the other
/// services, so they have started before any scene component uses their slots.
/// </summary>
public static class GameStateServices
{
    /// <summary>Builds the three service objects in the current scene; each keeps itself across scenes when it starts.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        AddGameManager(world);
        AddLanguage(world);
        AddAlert(world);
    }

    /// <summary>
    /// Builds whichever of the services this world lacks, for a scene opened on its own (a tool or a
    /// screenshot run that skips the first scene). In the normal start they are all there already.
    /// </summary>
    public static void EnsureStarted(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsLive(GameManager.instance, world) && world.FindComponent<GameManager>() is null)
        {
            Log.Info("game manager not started yet; starting it in this scene");
            AddGameManager(world);
        }

        if (!IsLive(GameLanguage.gl, world) && world.FindComponent<GameLanguage>() is null)
        {
            Log.Info("language service not started yet; starting it in this scene");
            AddLanguage(world);
        }

        if (!IsLive(PindorAlert.me, world) && world.FindComponent<PindorAlert>() is null)
        {
            Log.Info("alert service not started yet; starting it in this scene");
            AddAlert(world);
        }
    }

    private static void AddGameManager(World world) => world.CreateObject("GameManager").Add<GameManager>().isrunning = true;

    private static void AddLanguage(World world) => world.CreateObject("GameLanguage").Add<GameLanguage>();

    private static void AddAlert(World world) => world.CreateObject("PindorAlert").Add<PindorAlert>().calert = AlertWindow.TemplatePath;

    private static bool IsLive(Component? c, World world) => c is not null && !c.IsDestroyed && ReferenceEquals(c.OwnerOrNull?.World, world);
}
