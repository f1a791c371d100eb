using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Tracker.Testing;
using Tests.Support;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

/// <summary>
/// Backends that follow the contract in their own way: two runs of the game on one data folder
/// against each, and at the end every stopped step and every session entry reached the backend
/// exactly once, every key was confirmed exactly once, and nothing is left stored or still sent.
/// </summary>
[Collection(SdkCollection.Name)]
public partial class BackendDialectTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Progress = "/updatePlayerProgress";
    private const string SessionData = "/updateSessionData";
    private const string Confirm = "/updateSessionDataSuccess";

    private static readonly string[] Endpoints = ["/initialize", Progress, SessionData, Confirm];
    private static readonly string[] StatusOnly = [SessionData, Confirm];

    private const string Portal = "<!DOCTYPE html><html><body><form>Sign in to the network</form></body></html>";

    [GeneratedRegex("\"ServerReturnCode\":(-?\\d+)")]
    private static partial Regex NumericCode();

    /// <summary>How the backend answers when all is well, and while it has trouble (null: never).</summary>
    public static readonly Dictionary<string, (Action<AnswerScript> Steady, Action<AnswerScript>? Trouble)> Dialects = new()
    {
        ["codes as text"] = (s =>
        {
            foreach (var e in Endpoints) s.Rewrite(e, (status, body) => (status, NumericCode().Replace(body, "\"ServerReturnCode\":\"$1\"")));
        }, null),
        ["status-only endpoints answer an empty 200"] = (s =>
        {
            foreach (var e in StatusOnly) s.Rewrite(e, (status, body) => (status, status == 200 ? "" : body));
        }, null),
        ["a portal answers its page with 200 for a while"] = (_ => { }, s =>
        {
            foreach (var e in Endpoints) s.Respond(e, 200, Portal, contentType: "text/html; charset=utf-8");
        }),
        ["the backend answers -1 for a while"] = (_ => { }, s =>
        {
            foreach (var e in Endpoints) s.Respond(e, 200, """{"ServerReturnCode":-1}""");
        }),
    };

    public static TheoryData<string> DialectNames => new(Dialects.Keys);

    [Theory]
    [MemberData(nameof(DialectNames))]
    public void TwoRunsDeliverEveryStepAndEntryOnceAndConfirmEveryKeyOnce(string dialect)
    {
        var (steady, trouble) = Dialects[dialect];
        void Trouble(ControllerHarness gm, bool on)
        {
            if (trouble is null) return;
            gm.Tracker.Script.Clear();
            if (on) trouble(gm.Tracker.Script);
            else steady(gm.Tracker.Script);
        }

        var first = new ControllerHarness(fixture.Tracker);
        // A player of its own: the tracker is shared by the cases.
        first.SeedPreferences($$$"""{"int":{},"float":{},"string":{"{{{VesGmConfig.DeviceIdKey}}}":"{{{Guid.NewGuid():N}}}"}}""");
        steady(first.Tracker.Script);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        first.RunSeconds(5);
        progress.StopProgress(1);
        first.RunSeconds(2);
        // Trouble from here to the end of the run: the 30-second session entry and L002 meet it.
        Trouble(first, on: true);
        progress.StartProgress();
        first.RunSeconds(35);
        progress.StopProgress(1);
        first.RunSeconds(12);
        first.Quit();

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.Start(ReportingTrackerFixture.ImpressionGame);
        second.RunSeconds(15);
        Trouble(second, on: false);
        Assert.True(second.RunUntil(() => VesGm.IsInitialized), Tail(second));
        progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        second.RunSeconds(5);
        progress.StopProgress(1);
        second.RunSeconds(3);
        second.Host.Pause(true);
        second.RunSeconds(15);

        var player = VesGm.PlayerId;
        var requests = fixture.Tracker.Requests;
        var taken = (string path) => requests.To(path).Where(r => ControllerHarness.StatusOf(r) == 200 && r.Handled).ToList();

        // Every step once, across both runs, in uploads the backend took.
        var steps = taken(Progress).SelectMany(StepCounts).GroupBy(s => s.Key).ToDictionary(g => g.Key, g => g.Sum(s => s.Count));
        Assert.Equal(new Dictionary<string, int> { ["GameStart1"] = 1, ["L0011"] = 1, ["L0021"] = 1, ["L0031"] = 1 }, steps);
        Assert.Equal(4, TrackerTotals.Progress(fixture.Tracker, player).Values.Sum(t => t.Count));

        // Every entry ever posted taken exactly once; every taken key confirmed exactly once.
        var posted = requests.To(SessionData).SelectMany(SessionEntry.Of).Select(e => e.k).Distinct().Order().ToList();
        var takenEntries = taken(SessionData).SelectMany(SessionEntry.Of).Select(e => e.k).Order().ToList();
        Assert.Equal(posted, takenEntries);
        Assert.True(takenEntries.Count >= 2, $"entries {string.Join(", ", takenEntries)}");
        var confirmed = taken(Confirm).SelectMany(r => r.Field("keys")!.Split(',')).Order().ToList();
        Assert.Equal(takenEntries, confirmed);

        // Nothing left behind, and nothing more goes out.
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.UploadIdKey));
        Assert.Equal("{}", Prefs.GetString("gmSentImpressionData", "{}"));
        Assert.Equal("", Prefs.GetString("gmUpdatedSessionDataKeys", ""));
        var sent = requests.All.Count;
        second.RunSeconds(60);
        Assert.Equal(sent, requests.All.Count);
    }

    private static IEnumerable<(string Key, int Count)> StepCounts(RecordedRequest upload)
    {
        using var doc = JsonDocument.Parse(upload.Field("progress")!);
        return doc.RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("stepName").GetString() + r.GetProperty("status").GetInt32(), r.GetProperty("stepCount").GetInt32()))
            .ToList();
    }

    private static string Tail(ControllerHarness gm) => string.Join("\n", gm.Sdk.Log.Lines.TakeLast(30));
}
