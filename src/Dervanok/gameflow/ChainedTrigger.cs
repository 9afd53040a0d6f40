using Dervanok.Platform;

namespace Dervanok.GameFlow;

/// <summary>
/// Spawns objects once, then removes itself. With <see cref="actionSpawner"/> set it replaces the
/// current action object (tagged "Actions") and records the action's template in the game state.
/// </summary>
public sealed class ChainedTrigger : Component
{
    public const string ActionsTag = "Actions";

    /// <summary>Template paths spawned in list order when this is not an action spawner.</summary>
    public List<string> spawnables = [];

    public bool actionSpawner;

    /// <summary>Template path of the action to spawn; null or empty for none.</summary>
    public string? actionToSpawn;

    private readonly List<SceneObject> found = [];

    public void SpawnThem()
    {
        if (actionSpawner)
        {
            if (!string.IsNullOrEmpty(actionToSpawn))
            {
                found.Clear();
                World.FindAllWithTag(ActionsTag, found);
                foreach (var o in found)
                {
                    o.Destroy();
                }

                found.Clear();
                World.Instantiate(actionToSpawn);
                var manager = GameManager.instance;
                if (manager is null)
                {
                    Log.Error($"'{Owner.Name}' spawned an action before the game manager started; not recorded");
                }
                else
                {
                    manager.currentAction = TemplateName(actionToSpawn);
                    manager.SaveData();
                }
            }
        }
        else
        {
            foreach (var path in spawnables)
            {
                if (!string.IsNullOrEmpty(path))
                {
                    World.Instantiate(path);
                }
            }
        }

        Owner.Destroy();
    }

    /// <summary>A template is named by the last part of its path ("actions/Ambush" is "Ambush").</summary>
    public static string TemplateName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
