/*
 * Plays the whole game by autoplay against a local tracker, then starts it again on the same data
 * directory to see what carries over. Scene loads give the order of levels, the tracker's recorded
 * requests give the progress steps, which ProgressSteps flattens for both runs, and
 * analytics.jsonl gives the one-time events. Each run is quit before its results are read, and the
 * first before the second starts, because Quit makes the last save and lets the directory go.
 */
using System.Text.Json;
using Engine;
using Tracker;

namespace Game.Tests.Level;

[Collection(GameCollection.Name)]
public class AutoplayEndToEndTests
{
    [Fact]
    public async Task AutoplayPlaysFourLevelsAndTheTrackerHearsEveryStep()
    {
        await using var tracker = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var data = Directory.CreateTempSubdirectory("game-e2e-").FullName;
        try
        {
            var run = new GameRun(data, tracker);
            var levelsSeen = new List<int>();
            SceneManager.SceneLoaded += scene => levelsSeen.Add(scene.BuildIndex);

            // Index 0 is not a level, so the fifth load above it means that four levels have been
            // completed.
            Assert.True(run.RunUntil(() => levelsSeen.Count(i => i > 0) == 5, maxSeconds: 400),
                $"levels seen: {string.Join(",", levelsSeen)}\n{string.Join("\n", run.Log.Lines.TakeLast(40))}");
            run.Quit();
            Assert.Empty(run.Host.Exceptions);

            // Scenes repeat after the third while the level number goes on: level 4 plays in scene
            // 1 and level 5 in scene 2.
            Assert.Equal(new[] { 0, 1, 2, 3, 1, 2 }, levelsSeen);
            Assert.Single(tracker.Requests.To("/initialize"));
            var steps = ProgressSteps(tracker);
            // Distinct allows a step to be reported more than once. Level 5 has merely been
            // entered, so L005 is not expected yet.
            Assert.Equal(new[] { "GameStart", "L001", "L002", "L003", "L004" }, steps.Select(s => s.Name).Distinct());
            Assert.All(steps.Where(s => s.Name != "GameStart"), s => Assert.Equal(1, s.Status));
            Assert.NotEmpty(tracker.Requests.To("/updateSession").Concat(tracker.Requests.To("/updateSessionData")));

            var analytics = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
            Assert.Single(analytics, l => l.Contains("\"FirstOpen\""));
            Assert.Single(analytics, l => l.Contains("\"FirstLevelCompleted\""));

            // A second run on the same data: no second "GameStart", and the level counter goes on.
            tracker.Requests.Clear();
            var again = new GameRun(data, tracker);
            var loaded = new List<int>();
            SceneManager.SceneLoaded += scene => loaded.Add(scene.BuildIndex);
            Assert.True(again.RunUntil(() => loaded.Count(i => i > 0) == 2, maxSeconds: 120));
            again.Quit();
            // The saved counter stands at level 5, so the run resumes in scene 2, and completing
            // that level loads scene 3.
            Assert.Equal(new[] { 0, 2, 3 }, loaded);
            var later = ProgressSteps(tracker).Select(s => s.Name).Distinct().ToList();
            Assert.DoesNotContain("GameStart", later);
            Assert.Contains("L005", later);
            Assert.Single(File.ReadAllLines(Path.Combine(data, "analytics.jsonl")), l => l.Contains("\"FirstLevelCompleted\""));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Every record of every progress upload, in arrival order.</summary>
    internal static List<(string Name, int Status)> ProgressSteps(TrackerServer tracker)
    {
        var steps = new List<(string, int)>();
        foreach (var request in tracker.Requests.To("/updatePlayerProgress"))
        {
            // The upload is found by its shape, the first field whose value starts a JSON array,
            // so the field's name does not matter here. A request without one makes First throw.
            var array = request.FieldNames.Select(request.Field).First(v => v is not null && v.TrimStart().StartsWith('['));
            foreach (var record in JsonDocument.Parse(array!).RootElement.EnumerateArray())
                steps.Add((record.GetProperty("stepName").GetString()!, record.GetProperty("status").GetInt32()));
        }
        return steps;
    }
}
