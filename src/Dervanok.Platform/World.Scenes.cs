namespace Dervanok.Platform;

public sealed partial class World
{
    private string? pendingScene;
    private int sceneId = 1;

    /// <summary>Name of the scene now shown; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Counts scene loads; each load gives its objects a new scene number.</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Requests a scene; it loads at the start of the next frame. Of several requests the last wins.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"scene '{name}' does not exist");
            return;
        }

        pendingScene = name;
    }

    public string? PendingScene => pendingScene;

    /// <summary>Makes an instance of the template at <paramref name="path"/>; null (logged) when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        var build = Templates.GetBuilder(path);
        if (build is null)
        {
            Log.Error($"no template at '{path}'");
            return null;
        }

        SceneObject o;
        try
        {
            o = build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"template '{path}' failed to build: {ex.GetType().Name}: {ex.Message}");
            RecordFailure(new ComponentFailure(path, "template", "build", ex));
            return null;
        }

        if (parent is not null)
        {
            o.SetParent(parent);
        }

        return o;
    }

    /// <summary>The picture at <paramref name="path"/>, or null when content has none.</summary>
    public Picture? LoadPicture(string path) => Pictures.Get(path);

    public void KeepAcrossScenes(SceneObject o) => o.Root.SceneId = KeptSceneId;

    private void ApplyPendingLoad()
    {
        if (pendingScene is null)
        {
            return;
        }

        var name = pendingScene;
        pendingScene = null;
        DestroyRoots(kept: false);
        CompactDestroyed();
        UI.Focus(null);
        UI.Invalidate();
        Environment = new SceneEnvironment();
        Input.WantsCursorCaptured = false;
        sceneId++;
        SceneLoads++;
        ActiveSceneName = name;
        var build = Scenes.GetBuilder(name)!;
        try
        {
            build(this);
        }
        catch (Exception ex)
        {
            Log.Error($"scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}");
            RecordFailure(new ComponentFailure(name, "scene", "build", ex));
        }
    }
}
