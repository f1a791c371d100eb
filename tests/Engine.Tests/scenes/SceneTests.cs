/*
 * Checks how scenes are registered, loaded and replaced. The constructor registers two scenes
 * whose builder callbacks create their objects, and records each SceneLoaded event. LoadScene just
 * notes the request; the load happens when the host runs a frame, so the tests call RunFrame after
 * each request and then look at the active scene, its objects and the log.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

[Collection(EngineCollection.Name)]
public class SceneTests
{
    private readonly HeadlessHost _host = FreshEngine.Headless();
    private readonly RecordingLogSink _log = new();
    private readonly List<string> _loaded = new();

    public SceneTests()
    {
        PlatformLog.Sink = _log;
        // The call list is static and may hold entries of earlier tests, so it is emptied before
        // its contents are checked.
        Logged.Calls.Clear();
        SceneManager.Register(0, "launcher", _ => new GameObject("launcher object").AddComponent<Framed>());
        SceneManager.Register(1, "level", scene =>
        {
            var root = new GameObject("level root");
            new GameObject("level child").Transform.SetParent(root.Transform);
        });
        SceneManager.SceneLoaded += s => _loaded.Add($"{s.BuildIndex} {s.Name}");
    }

    [Fact]
    public void ASceneIsLoadedAtTheEndOfTheFrameItWasAskedIn()
    {
        SceneManager.LoadScene(0);
        // Until a registered scene is loaded, the active scene has build index -1. The builder
        // hasn't run either, so its object can't be found yet.
        Assert.Equal(-1, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(GameObject.Find("launcher object"));

        _host.RunFrame();
        Assert.Equal(new[] { "0 launcher" }, _loaded);
        Assert.Equal("launcher", SceneManager.ActiveScene.Name);
        var root = Assert.Single(SceneManager.ActiveScene.GetRootGameObjects());
        Assert.Equal("launcher object", root.Name);
        Assert.Same(SceneManager.ActiveScene, root.Scene);
        // The count covers registered scenes, not loaded ones: both count although one was loaded.
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
    }

    [Fact]
    public void LoadingReplacesTheSceneButKeepsObjectsMarkedToSurvive()
    {
        SceneManager.LoadScene(0);
        _host.RunFrame();
        var launcherObject = GameObject.Find("launcher object")!;
        var keeper = new GameObject("keeper");
        new GameObject("keeper child").Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(keeper.Transform.GetChild(0).GameObject); // marks its root
        // Kept from before the load, because ActiveScene will refer to the new scene afterwards.
        var oldScene = SceneManager.ActiveScene;

        SceneManager.LoadScene(1);
        _host.RunFrame();

        Assert.True(launcherObject.IsDestroyed);
        // Being marked as destroyed is not enough; the component's OnDestroy callback must have
        // run too.
        Assert.Contains("launcher object.OnDestroy", Logged.Calls);
        Assert.False(oldScene.IsLoaded);
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("keeper child"));
        Assert.NotNull(GameObject.Find("level child"));
        Assert.Equal(new[] { "0 launcher", "1 level" }, _loaded);

        SceneManager.LoadScene(1); // loading the same scene again builds it afresh
        _host.RunFrame();
        // Exactly one match is allowed, so the root of the first load must be gone and not stand
        // beside the new one.
        Assert.Single(GameObject.FindObjectsOfType<Transform>(), t => t.GameObject.Name == "level root");
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void AnUnregisteredIndexIsAnErrorAndNothingIsLoaded()
    {
        // No scene has index 7. LoadScene doesn't throw for it but logs an error, whereas Register
        // rejects a negative index at once with an exception.
        SceneManager.LoadScene(7);
        _host.RunFrame();
        Assert.Empty(_loaded);
        Assert.Contains(_log.Of(LogSeverity.Error), l => l.Contains("build index 7"));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.Register(-1, "bad", _ => { }));
    }

    [Fact]
    public void AFailingSceneBuildIsLoggedAndTheSceneStillCounts()
    {
        // The builder throws after it has made an object. That object stays, the exception's
        // message goes to the log, and the scene still becomes active and raises SceneLoaded.
        SceneManager.Register(2, "broken", _ =>
        {
            new GameObject("made before the failure");
            throw new InvalidOperationException("build broke");
        });
        SceneManager.LoadScene(2);
        _host.RunFrame();
        Assert.Equal("broken", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("made before the failure"));
        Assert.Contains(_log.Of(LogSeverity.Error), l => l.Contains("build broke"));
        Assert.Equal(new[] { "2 broken" }, _loaded);
    }
}
