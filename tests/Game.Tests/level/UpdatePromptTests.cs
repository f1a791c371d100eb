/*
 * Checks when the store prompt appears, using a tracker whose settings demand a very high client
 * version. One test delays the version check until a level is playing; the other lets the launcher
 * show its own button first and then loads a level. In both, UpdatePrompt must have no button
 * until a level needs it. Taps go through the host's pointer, and a recording opener captures the
 * addresses they open.
 */
using System.Text.Json.Nodes;
using Engine;
using Tracker;
using Tracker.Configuration;
using VesperGM;

namespace Game.Tests.Level;

/// <summary>A minimum-version check that fires while a level plays shows the store prompt over the level.</summary>
[Collection(GameCollection.Name)]
public sealed class UpdatePromptTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("game-update-prompt-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static Task<TrackerServer> StartTrackerWithMinimumAbove()
    {
        // The minimum of 99 must stay above the client's version or no prompt appears, and
        // appStoreId is the number expected at the end of the store address.
        var game = TrackerGame.WithSecretKey(TrackerServer.DevelopmentGameId, TrackerServer.DevelopmentSecretKey) with
        {
            GameSettings = JsonNode.Parse("""{"trackProgress":true,"minClientVersion":99,"appStoreId":"123456"}""")!.AsObject(),
        };
        return TestTracker.StartAsync(new TrackerServerOptions { Games = [game] }, TestContext.Current.CancellationToken);
    }

    [Fact]
    public async Task ALateUpdateRequiredShowsTheStoreButtonOverTheLevelAndEachClickOpensTheStorePage()
    {
        await using var tracker = await StartTrackerWithMinimumAbove();
        // The first start fails, so the game starts from the settings an earlier run stored; the retry brings the minimum.
        tracker.Script.Respond("/initialize", 503, "{}", times: 1);
        var opener = new RecordingUrlOpener();
        // Both the opener and the stored settings must be in place before the game starts, since
        // the failed first /initialize leaves it only those settings to go on.
        var run = new GameRun(_data, tracker, autoplay: false, beforeStart: () =>
        {
            UrlOpener.Current = opener;
            Prefs.SetString("settings", "{}");
        });
        var prompt = GameObject.FindObjectOfType<UpdatePrompt>()!;

        Assert.True(run.RunUntil(() => SceneManager.ActiveScene.BuildIndex == 1, maxSeconds: 10));
        Assert.False(VesGm.IsInitialized);
        // The level is already running but the handshake has not succeeded, so no minimum is known
        // and no button exists yet.
        Assert.Null(prompt.Button);

        Assert.True(run.RunUntil(() => prompt.Button is not null, maxSeconds: 30));
        Assert.True(VesGm.IsInitialized);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.True(prompt.Button!.GameObject.ActiveInHierarchy);
        Assert.Empty(opener.Opened);

        // The centre is taken once and reused after the next level loads, so the last tap also
        // depends on the button keeping its place.
        var centre = RectTransform.Of(prompt.Button.GameObject).WorldRect.Center;
        for (var click = 1; click <= 3; click++)
        {
            run.Host.Pointer.Tap(centre);
            run.RunFrame();
            // Each tap must open exactly one page: the count goes 1, 2, 3, and reaches 4 after the
            // tap over scene 2.
            Assert.Equal(click, opener.Opened.Count);
        }
        Assert.All(opener.Opened, url => Assert.Equal("https://apps.apple.com/app/id123456", url.AbsoluteUri));

        // The prompt stays over the next level the game loads.
        SceneManager.LoadScene(2);
        run.RunFrame();
        run.RunFrame();
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        Assert.True(prompt.Button.GameObject.ActiveInHierarchy);
        run.Host.Pointer.Tap(centre);
        run.RunFrame();
        Assert.Equal(4, opener.Opened.Count);
        run.Quit();
        Assert.Empty(run.Host.Exceptions);
    }

    [Fact]
    public async Task ALevelLoadedAfterTheLauncherShowedItsButtonGetsThePrompt()
    {
        await using var tracker = await StartTrackerWithMinimumAbove();
        var run = new GameRun(_data, tracker, autoplay: false);
        run.RunFrame(); // loads the launcher
        var prompt = GameObject.FindObjectOfType<UpdatePrompt>()!;
        var launcherButton = GameObject.FindObjectOfType<Init>()!.updateButton;
        Assert.True(run.RunUntil(() => launcherButton.GameObject.ActiveSelf, maxSeconds: 10));
        // The condition is never true, so this simply plays on for one second, giving a wrongly
        // shown prompt time to appear.
        run.RunUntil(() => false, maxSeconds: 1);
        Assert.Null(prompt.Button); // the launcher's own button answers

        // A level load asked for in the frame the check fired takes the launcher away.
        SceneManager.LoadScene(1);
        Assert.True(run.RunUntil(() => prompt.Button is not null, maxSeconds: 1));
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        run.Quit();
        Assert.Empty(run.Host.Exceptions);
    }
}
