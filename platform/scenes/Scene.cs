namespace Engine;

/// <summary>A loaded scene: its build index, name and the root objects created in it.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    public List<GameObject> GetRootGameObjects()
    {
        var list = new List<GameObject>();
        foreach (var go in World.Current.Objects)
            if (!go.IsDestroyed && go.Scene == this && go.Transform.Parent is null) list.Add(go);
        return list;
    }

    public override string ToString() => $"Scene({BuildIndex}, {Name})";
}

internal sealed class SceneRegistry
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registered = new();
    private int? _pendingLoad;

    public SceneRegistry(World world)
    {
        _world = world;
        ActiveScene = new Scene(-1, "Untitled");
    }

    public Scene ActiveScene { get; private set; }
    public int Count => _registered.Count;
    public bool LoadPending => _pendingLoad.HasValue;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        _registered[buildIndex] = (name, build ?? throw new ArgumentNullException(nameof(build)));
    }

    public bool IsRegistered(int buildIndex) => _registered.ContainsKey(buildIndex);

    public void RequestLoad(int buildIndex)
    {
        if (!_registered.ContainsKey(buildIndex))
        {
            PlatformLog.Error($"Scene with build index {buildIndex} is not registered; nothing is loaded.");
            return;
        }
        _pendingLoad = buildIndex;
    }

    /// <summary>At the end of the frame: unload the scene's objects (not those kept across loads) and build the next one.</summary>
    public void RunPendingLoad()
    {
        if (_pendingLoad is not { } index) return;
        _pendingLoad = null;
        var old = ActiveScene;
        foreach (var go in _world.Objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent is null && !go.SurvivesSceneLoads) _world.DestroyNow(go);
        _world.Objects.RemoveAll(static go => go.IsDestroyed);
        old.IsLoaded = false;

        var (name, build) = _registered[index];
        ActiveScene = new Scene(index, name);
        try
        {
            build(ActiveScene);
        }
        catch (Exception ex)
        {
            PlatformLog.Exception(ex, $"building scene {index} ({name})");
        }
        SceneManager.RaiseLoaded(ActiveScene);
    }
}

/// <summary>Scenes registered by build index (0 the launcher, then the levels), loaded at the end of the frame.</summary>
public static class SceneManager
{
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => World.Current.Scenes.ActiveScene;

    public static int SceneCountInBuildSettings => World.Current.Scenes.Count;

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build) =>
        World.Current.Scenes.Register(buildIndex, name, build);

    /// <summary>Replaces the current scene with this one at the end of the frame.</summary>
    public static void LoadScene(int buildIndex) => World.Current.Scenes.RequestLoad(buildIndex);

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    internal static void Reset() => SceneLoaded = null;
}
