/*
 * Plays the game from its launcher scene against a tracker started for each test, once per stored
 * level and once with a minimum client version that stops play. A callback given to GameRun sets
 * the preferences and subscribes to scene loads before the start, and the test then steps the
 * frames itself. That handler fills _loads, which the tests compare as a whole, so a missing,
 * extra or too early load fails them. Each test case gets its own instance, and with it its own
 * data directory and an empty list.
 */
using System.Text.Json.Nodes;
using Engine;
using Tracker;
using Tracker.Configuration;
using VesperGM;

namespace Game.Tests.Level;

/// <summary>The launcher against the real tracker: it waits for the SDK, then loads the stored level, or stops for an update.</summary>
[Collection(GameCollection.Name)]
public sealed class LauncherTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("game-launcher-").FullName;
    private readonly List<(int Index, bool Initialized)> _loads = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>Records each scene load with whether the SDK's controller was initialized by then.</summary>
    private void RecordLoads() =>
        SceneManager.SceneLoaded += scene => _loads.Add((scene.BuildIndex, VesGmControllerBase.IsInitialized));

    [Theory]
    [InlineData(null, 1)] // a first start stores level 1
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public async Task TheLauncherWaitsForTheSdkThenLoadsTheStoredLevel(int? stored, int level)
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var run = new GameRun(_data, tracker, autoplay: false, beforeStart: () =>
        {
            // With null the key stays unset, so the level 1 found below must have been written by
            // the launcher.
            if (stored is { } s) Prefs.SetInt("currentLevel", s);
            RecordLoads();
        });
        run.RunFrame(); // loads the launcher
        run.RunFrame(); // starts it
        Assert.False(VesGmControllerBase.IsInitialized);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.True(Prefs.HasKey("currentLevel"));
        Assert.Equal(level, Prefs.GetInt("currentLevel"));

        // Two loads are the launcher's own, made before the SDK was ready, and the level's, made
        // after it.
        Assert.True(run.RunUntil(() => _loads.Count == 2, maxSeconds: 10));
        Assert.Equal([(0, false), (level, true)], _loads);
        Assert.Equal(level, Prefs.GetInt("currentLevel"));
        // The condition never holds, so this plays a full second in which a repeated load would
        // show up.
        run.RunUntil(() => false, maxSeconds: 1);
        Assert.Equal(2, _loads.Count);
        run.Quit();
        Assert.Empty(run.Host.Exceptions);
    }

    [Fact]
    public async Task AfterUpdateRequiredTheLauncherShowsTheStoreButtonLoadsNoLevelAndEachClickOpensTheStorePage()
    {
        var game = TrackerGame.WithSecretKey(TrackerServer.DevelopmentGameId, TrackerServer.DevelopmentSecretKey) with
        {
            GameSettings = JsonNode.Parse("""{"trackProgress":true,"minClientVersion":99,"appStoreId":"123456"}""")!.AsObject(),
        };
        await using var tracker = await TestTracker.StartAsync(new TrackerServerOptions { Games = [game] }, TestContext.Current.CancellationToken);
        var opener = new RecordingUrlOpener();
        var run = new GameRun(_data, tracker, autoplay: false, beforeStart: () =>
        {
            UrlOpener.Current = opener;
            RecordLoads();
        });
        run.RunFrame();
        // Taken before the tracker's answer is in, when the button must still be hidden.
        var button = GameObject.FindObjectOfType<Init>()!.updateButton;
        Assert.False(button.GameObject.ActiveSelf);

        Assert.True(run.RunUntil(() => VesGmControllerBase.IsInitialized, maxSeconds: 10));
        // Initialization alone would let a level load in the other test, so five more seconds show
        // that none follows here.
        run.RunUntil(() => false, maxSeconds: 5);
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Null(GameObject.FindObjectOfType<UpdatePrompt>()!.Button); // the launcher's own button answers
        Assert.Equal([(0, false)], _loads);
        Assert.Empty(opener.Opened);

        var centre = RectTransform.Of(button.GameObject).WorldRect.Center;
        for (var click = 1; click <= 3; click++)
        {
            // One frame per tap, with the count checked each time, shows that a click opens the
            // page exactly once and that the button keeps working.
            run.Host.Pointer.Tap(centre);
            run.RunFrame();
            Assert.Equal(click, opener.Opened.Count);
        }
        Assert.All(opener.Opened, url => Assert.Equal("https://apps.apple.com/app/id123456", url.AbsoluteUri));
        run.RunUntil(() => false, maxSeconds: 2);
        Assert.Equal([(0, false)], _loads);
        run.Quit();
        Assert.Empty(run.Host.Exceptions);
    }
}
