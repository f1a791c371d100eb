/*
 * Plays the game twice on one data folder, first without a reachable tracker and then with one.
 * The first run must leave its progress steps in the preferences, and the second must deliver them
 * and clear the stored key. That shared folder is the only link between the runs, so it is deleted
 * in Dispose and not between them.
 */
using Engine;
using Tracker;
using VesperGM;

namespace Game.Tests.Level;

/// <summary>No tracker: the game plays and keeps its progress; the next run with the tracker back delivers it.</summary>
[Collection(GameCollection.Name)]
public sealed class OfflineTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("game-offline-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(null)] // no network at all
    [InlineData("http://127.0.0.1:1/tracker")] // online, but nothing answers there
    public async Task OfflineTheGamePlaysAndStoresItsProgressAndTheNextRunDeliversEachStepOnce(string? deadTracker)
    {
        var loads = new List<int>();
        // The handler is attached before the start so that scene 0 is recorded too; the list then
        // reads 0, 1, 2, 3.
        var offline = new GameRun(_data, null, trackerUrl: deadTracker,
            beforeStart: () => SceneManager.SceneLoaded += scene => loads.Add(scene.BuildIndex));
        Assert.True(offline.RunUntil(() => loads.Count == 4, maxSeconds: 300), $"scenes loaded: {string.Join(",", loads)}");
        Assert.Equal([0, 1, 2, 3], loads);
        Assert.False(VesGm.IsInitialized);
        Assert.Equal(3, Prefs.GetInt("currentLevel"));
        var stored = Prefs.GetString(VesGmPlayerProgress.PlayerProgressKey);
        Assert.All(["GameStart", "L001", "L002"], step => Assert.Contains($"\"{step}\"", stored));
        offline.Quit();
        Assert.Empty(offline.Host.Exceptions);

        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        // Autoplay is off, so the steps the tracker receives are the three stored by the offline
        // run.
        var online = new GameRun(_data, tracker, autoplay: false);
        Assert.True(online.RunUntil(() => !Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey), maxSeconds: 30));
        // Past the retry interval: nothing comes a second time.
        online.RunUntil(() => false, maxSeconds: VesGmPlayerProgress.RetryInterval + 2);
        online.Quit();
        Assert.Empty(online.Host.Exceptions);

        var steps = AutoplayEndToEndTests.ProgressSteps(tracker);
        // Sorting leaves arrival order out of the check, while a step delivered twice would still
        // lengthen the list and fail it.
        Assert.Equal(["GameStart", "L001", "L002"], steps.Select(s => s.Name).Order());
        Assert.All(steps, s => Assert.Equal(1, s.Status));
    }
}
