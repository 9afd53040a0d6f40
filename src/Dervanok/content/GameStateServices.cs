using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Services;

namespace Dervanok.Content;

/// <summary>
/// The game-state, language and alert services, and the store's watcher. The first scene starts them beside the other
/// run-long services, so they run before any scene component uses their slots.
/// </summary>
public static class GameStateServices
{
    /// <summary>
    /// Builds whichever of the three services this world lacks. Each keeps itself across scenes when
    /// it starts, so later scenes (or a scene opened on its own by a tool) find them running.
    /// </summary>
    public static void EnsureStarted(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!IsLive(GameManager.instance, world) && world.FindComponent<GameManager>() is null)
        {
            world.CreateObject("GameManager").Add<GameManager>().isrunning = true;
        }

        if (!IsLive(GameLanguage.gl, world) && world.FindComponent<GameLanguage>() is null)
        {
            world.CreateObject("GameLanguage").Add<GameLanguage>();
        }

        if (!IsLive(PindorAlert.me, world) && world.FindComponent<PindorAlert>() is null)
        {
            world.CreateObject("PindorAlert").Add<PindorAlert>().calert = AlertWindow.TemplatePath;
        }

        if (StoreWatch.Of(world) is null)
        {
            world.CreateObject("StoreWatch").Add<StoreWatch>();
        }

        if (LinkFallback.Of(world) is null)
        {
            world.CreateObject("LinkFallback").Add<LinkFallback>();
        }
    }

    private static bool IsLive(Component? c, World world) => c is not null && !c.IsDestroyed && ReferenceEquals(c.OwnerOrNull?.World, world);
}
