using CsCheck;
using Engine;
using Sdk.Tests.Gm;
using Tracker.Testing;
using VesperGM;

namespace Sdk.Tests.Reliability;

/// <summary>
/// Level attempts stopped in any order, with uploads failing in every way meanwhile, merge into
/// the same totals: once the faults clear, the tracker holds for each step and status exactly the
/// number of stops and the seconds they lasted.
/// </summary>
[Collection(SdkCollection.Name)]
public class ProgressMergePropertyTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Progress = "/updatePlayerProgress";

    /// <summary>One attempt: a level started, played for some whole seconds, stopped with a status;
    /// then a few frames before the next one (so that uploads are sometimes still in flight).</summary>
    public sealed record Attempt(int Level, int Status, int FramesAfter)
    {
        public override string ToString() => $"L{Level}/{Status} +{FramesAfter}f";
    }

    public enum Fault { None, Http500, NotJson, MinusOne, Dropped, CutShort, AnswerLost }

    private static readonly Gen<Attempt> AttemptGen = Gen.Select(Gen.Int[1, 3], Gen.Int[0, 2], Gen.Int[0, 3],
        (level, status, frames) => new Attempt(level, status, frames));

    /// <summary>Attempt i lasts 2^i seconds, so that no two different sets of attempts sum to the
    /// same record: the tracker takes a repeated upload text from a player for a resend.</summary>
    private static int Seconds(int attempt) => 1 << attempt;

    private static readonly Gen<(Attempt[] Attempts, Fault[] Faults)> Plays =
        Gen.Select(AttemptGen.Array[1, 6], Gen.Enum<Fault>().Array[0, 6]);

    [Fact]
    public void StopsInAnyOrderUnderAnyUploadFaultsGiveTheSameTotals()
    {
        Plays.Sample(play => Run(play.Attempts, play.Faults), iter: 40, threads: 1,
            print: play => $"attempts [{string.Join(", ", play.Attempts.Select(a => a.ToString()))}] faults [{string.Join(", ", play.Faults)}]");
    }

    private void Run(Attempt[] attempts, Fault[] faults)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // A player of its own for each sample.
        gm.SeedPreferences($$$"""{"int":{},"float":{},"string":{"{{{VesGmConfig.DeviceIdKey}}}":"{{{Guid.NewGuid():N}}}"}}""");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        foreach (var fault in faults) Script(gm.Tracker.Script, fault);
        var progress = VesGm.PlayerProgress!;

        for (var i = 0; i < attempts.Length; i++)
        {
            var attempt = attempts[i];
            progress.StartProgress(attempt.Level);
            gm.RunSeconds(Seconds(i));
            progress.StopProgress(attempt.Level, attempt.Status);
            gm.RunFrames(attempt.FramesAfter);
        }
        // The faults clear; a retry waits at most 10 seconds.
        gm.Tracker.Script.Clear();
        Assert.True(gm.RunUntil(() => !Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey)
            && !VesperCoroutine.CoroutineController.IsCoroutineRunning(VesGmPlayerProgress.SendCoroutineKey), 300),
            string.Join("\n", gm.Sdk.Log.Lines.TakeLast(20)));
        gm.RunFrames(2);

        var expected = attempts.Select((a, i) => (Key: ($"L{a.Level:000}", a.Status), Seconds: Seconds(i))).GroupBy(a => a.Key)
            .ToDictionary(g => g.Key, g => ((long)g.Count(), (long)g.Sum(a => a.Seconds)));
        expected[("GameStart", 1)] = (1, -1);
        var stored = TrackerTotals.Progress(gm.Tracker, VesGm.PlayerId)
            // How long "GameStart" ran depends on the start-up frames, not on the attempts.
            .ToDictionary(t => t.Key, t => t.Key.Item1 == "GameStart" ? (t.Value.Count, -1L) : t.Value);
        Assert.Equal(expected.OrderBy(e => e.Key), stored.OrderBy(e => e.Key));
        StaticState.ResetAll();
    }

    private static void Script(AnswerScript script, Fault fault)
    {
        switch (fault)
        {
            case Fault.None: script.Hold(Progress, times: 1).Open(); break; // handled as usual, in its turn
            case Fault.Http500: script.Respond(Progress, 500, "busy", times: 1); break;
            case Fault.NotJson: script.Respond(Progress, 200, "<html>oops</html>", times: 1, contentType: "text/html"); break;
            case Fault.MinusOne: script.Respond(Progress, 200, """{"ServerReturnCode":-1}""", times: 1); break;
            case Fault.Dropped: script.Abort(Progress, times: 1); break;
            case Fault.CutShort: script.Truncate(Progress, 200, """{"ServerReturnCode":0,"storedRecords":1}""", keepBytes: 5, times: 1); break;
            case Fault.AnswerLost: script.LoseAnswer(Progress, times: 1); break;
        }
    }
}
