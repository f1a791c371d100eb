/*
 * Checks what happens to steps, running or stopped, when the game is paused, loses focus, quits or
 * is killed. With persistent progress on, a running step is stored apart from the stopped ones,
 * and the next run's StartProgress resumes it with the time it had. A kill is played by leaving
 * the first harness without Quit and starting a second one on its data directory, so only what had
 * reached the disk survives. The tracker's log is kept across such pairs, so upload indexes count
 * both runs.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

[Collection(SdkCollection.Name)]
public class PlayerProgressLifecycleTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Progress = "/updatePlayerProgress";
    /// <summary>
    /// Passed to both runs of a pair where a running level has to be carried over. The class never
    /// changes it, so sharing one instance keeps the tests independent.
    /// </summary>
    private static readonly GameSettings Persistent = new() { PersistentProgressEnabled = true };

    /// <summary>
    /// The level's time adds up over two runs: 30 seconds before the quit and 20 after it give 50.
    /// The 100 seconds in the background are not counted, and the result is the same without a
    /// pause.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a desktop window closed without a pause
    public void WithPersistentProgressARunningLevelCarriesItsTimeIntoTheNextRun(bool pauseBeforeQuit)
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        VesGm.PlayerProgress!.StartProgress();
        first.RunSeconds(30);
        if (pauseBeforeQuit)
        {
            first.Host.Pause(true);
            first.RunSeconds(100); // in the background
        }
        first.Quit();

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        VesGm.PlayerProgress!.StartProgress();
        second.RunSeconds(20);
        VesGm.PlayerProgress.StopProgress(1);
        var uploads = second.RunUntilRequests(Progress, 2);
        Assert.StartsWith("[{\"stepName\":\"GameStart\"", uploads[0].Field("progress"));
        Assert.Equal("""[{"stepName":"L001","stepCount":1,"stepDuration":50,"status":1}]""", uploads[1].Field("progress"));
    }

    /// <summary>
    /// Stopping a step must also remove the running copy that an earlier pause stored. Otherwise
    /// the next run would resume a level that has already been recorded and could count it twice.
    /// </summary>
    [Fact]
    public void AStepStoppedBeforeAKillDoesNotComeBackAsARunningStep()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        var progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        first.RunSeconds(10);
        first.Host.Pause(true); // stores L001 as running
        first.Host.Pause(false);
        first.RunSeconds(5);
        // Scripted only now, after "GameStart" has gone out, so the 500 hits the upload of L001.
        first.Tracker.Script.Respond(Progress, 500, "busy", times: 1);
        progress.StopProgress(1);
        first.RunUntilRequests(Progress, 2);
        first.RunFrames(2);
        // Killed while the retry waits: no quit, no pause; only what the store wrote at the ends of frames.

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        Assert.DoesNotContain("L001", Prefs.GetString(VesGmPlayerProgress.NonFinalizedPlayerProgressKey, ""));
        // The first run made two requests, so the third is the resend of the refused L001 and must
        // carry the same text.
        var uploads = second.RunUntilRequests(Progress, 3);
        Assert.Equal(uploads[1].Field("progress"), uploads[2].Field("progress"));
        second.RunFrames(2);
        // Here both level and status are given. The error shows that the new run knows no running
        // L001, and the count below that nothing was sent for it.
        VesGm.PlayerProgress!.StopProgress(1, 1);
        Assert.Contains(second.Sdk.Errors, e => e.EndsWith("Player progress with key L001 does NOT exist!"));
        second.RunSeconds(2);
        Assert.Equal(3, second.Tracker.Requests.To(Progress).Count);
    }

    /// <summary>
    /// The upload's id must be on disk before the request leaves. If it were stored only
    /// afterwards, a kill in between would make the next run send the same records under a new id,
    /// and they could count twice.
    /// </summary>
    [Fact]
    public void AKillRightAfterAnUploadWentOutResendsItUnderItsId()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var before = first.Tracker.Requests.To(Progress).Count;
        VesGm.PlayerProgress!.StartProgress(); // the first level's start stops "GameStart"
        // The end of the frame the step stopped in; the upload goes out in the next one, and the
        // process dies before that frame's end writes anything.
        Assert.True(Prefs.Store.Flush());
        // Copies the file as it stood before the upload went out. The first run writes more
        // afterwards, which a real kill would have prevented.
        var onDisk = File.ReadAllText(Prefs.Store.FilePath);
        var sent = first.RunUntilRequests(Progress, before + 1)[before];
        Assert.Contains("GameStart", sent.Field("progress"));

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        // Puts the copied state back over what the first run wrote later, so the second run starts
        // from the moment of the kill.
        second.SeedPreferences(onDisk);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var resent = second.RunUntilRequests(Progress, before + 2)[before + 1];
        Assert.Equal(sent.Field("progress"), resent.Field("progress"));
        // Guards the comparison below, which would also pass if neither request had an id.
        Assert.NotNull(sent.Field("uploadId"));
        Assert.Equal(sent.Field("uploadId"), resent.Field("uploadId"));
    }

    /// <summary>
    /// Clearing an accepted upload must touch only the stopped steps. L001 is still running and
    /// stored when L007 is taken, and it must be there for the next run.
    /// </summary>
    [Fact]
    public void ATakenUploadKeepsTheStoredRunningStepsForTheNextRun()
    {
        var first = new ControllerHarness(fixture.Tracker);
        first.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        var progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        first.RunSeconds(3);
        first.Host.Pause(true); // stores L001 with its 3 seconds
        first.Host.Pause(false);
        // Level 7 is named explicitly, so it runs beside L001 without ending it. Started and
        // stopped in the same frame with status 0, it is uploaded with duration 0.
        progress.StartProgress(7);
        progress.StopProgress(7, 0);
        Assert.Equal("[" + """{"stepName":"L007","stepCount":1,"stepDuration":0,"status":0}""" + "]",
            first.RunUntilRequests(Progress, 2)[1].Field("progress"));
        first.RunFrames(2); // taken; killed here

        var second = new ControllerHarness(fixture.Tracker, first.DataDirectory, keepTrackerLog: true);
        second.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);
        VesGm.PlayerProgress!.StartProgress(); // resumes the stored L001
        second.RunSeconds(4);
        VesGm.PlayerProgress.StopProgress(1);
        var upload = second.RunUntilRequests(Progress, 3)[2];
        // The 3 seconds stored at the pause and the 4 played in this run give 7.
        Assert.Equal("""[{"stepName":"L001","stepCount":1,"stepDuration":7,"status":1}]""", upload.Field("progress"));
    }

    /// <summary>
    /// Losing focus stops the step's clock without a pause: 10 seconds before and 5 after give 15,
    /// and the 60 between are left out.
    /// </summary>
    [Fact]
    public void TimeWithoutFocusIsNotCounted()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var progress = VesGm.PlayerProgress!;
        progress.StartProgress();
        gm.RunSeconds(10);
        gm.Host.Focus(false);
        gm.RunSeconds(60);
        gm.Host.Focus(true);
        gm.RunSeconds(5);
        progress.StopProgress(1);
        var upload = gm.RunUntilRequests(Progress, 2)[1];
        Assert.Equal("""[{"stepName":"L001","stepCount":1,"stepDuration":15,"status":1}]""", upload.Field("progress"));
    }

    [Fact]
    public void WithTrackingSwitchedOffByTheBackendEveryStepIsDiscarded()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // Seeds a finished record from an earlier run, to show that switching tracking off
        // discards stored steps as well as new ones.
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"gmPlayerProgress":"{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":25,\"status\":1}]}"}}""");
        gm.StartInitialized(ReportingTrackerFixture.UntrackedProgressGame, Persistent);
        VesGm.PlayerProgress!.StartProgress();
        gm.RunSeconds(2);
        VesGm.PlayerProgress.StopProgress(1);
        gm.RunSeconds(2);

        Assert.Empty(gm.Tracker.Requests.To(Progress));
        Assert.Contains(gm.Sdk.Errors, e => e.EndsWith("Player Progress is disabled in GM. Please enable it."));
        // One start and one stop are made, and the message must appear exactly twice, so it is not
        // repeated on every frame.
        Assert.Equal(2, gm.Sdk.Errors.Count(e => e.EndsWith("Player Progress is disabled in GM. Please enable it.")));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.NonFinalizedPlayerProgressKey));
    }

    /// <summary>
    /// The texts fail in different ways: JSON cut short, an array where an object belongs, two keys
    /// for one value, a null record, and text that is no JSON at all in the store for running
    /// steps.
    /// </summary>
    [Theory]
    [InlineData("gmPlayerProgress", "{\"m_keys\":[\"L0011\"")]
    [InlineData("gmPlayerProgress", "[1,2]")]
    [InlineData("gmPlayerProgress", "{\"m_keys\":[\"L0011\",\"L0021\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":25,\"status\":1}]}")]
    [InlineData("gmPlayerProgress", "{\"m_keys\":[\"L0011\"],\"m_values\":[null]}")]
    [InlineData("gmNonFinalizedPlayerProgress", "not json")]
    public void AStoredTextThatDoesNotReadIsSetAsideAndTheRunGoesOn(string key, string text)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        // Key and text are serialized as JSON strings, so the quotes inside the broken text are
        // escaped and the preferences file itself stays readable.
        gm.SeedPreferences("{\"int\":{},\"float\":{},\"string\":{" + System.Text.Json.JsonSerializer.Serialize(key) + ":"
            + System.Text.Json.JsonSerializer.Serialize(text) + "}}");
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame, Persistent);

        // The unreadable text is kept unchanged under a second key, for example
        // gmPlayerProgressCorrupt, so it no longer stands in the way but is not lost.
        Assert.Equal(text, Prefs.GetString(key + "Corrupt"));
        Assert.Contains(gm.Sdk.Errors, e => e.Contains($"Stored {key} could not be read") && e.Contains($"kept under {key}Corrupt"));
        VesGm.PlayerProgress!.StartProgress();
        // A normal upload after the failed read shows that progress tracking still works in the
        // same run.
        var upload = gm.RunUntilRequests(Progress, 1)[0];
        Assert.StartsWith("[{\"stepName\":\"GameStart\"", upload.Field("progress"));
        Assert.Empty(gm.Host.Exceptions);
    }
}
