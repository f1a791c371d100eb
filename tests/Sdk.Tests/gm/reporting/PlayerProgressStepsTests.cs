/*
 * Drives the static VesGm.PlayerProgress on a simulated host and checks which step records, level
 * and game-start flag end up in the preferences. The test class constructor first points
 * PersistentDataPath at a temporary directory; Begin may then write a prefs.json there before it
 * constructs VesGm. The tests start, pause and stop steps, let time pass with RunSeconds, and
 * compare the raw JSON read through Stored. A record's key is its step name followed by its
 * status, so L001 stopped with status 1 is "L0011".
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm.Reporting;

/// <summary>
/// Steps before the SDK has initialized (no connection): every stopped step is merged and stored
/// under "gmPlayerProgress", which shows the finalized records exactly.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class PlayerProgressStepsTests : IDisposable
{
    private readonly SdkHost _sdk = new(0.1);
    private readonly string _dir = Directory.CreateTempSubdirectory("progress-").FullName;

    public PlayerProgressStepsTests()
    {
        VesperLog.VesLog.IsDebugModeOn = true;
        Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        // VesGm.PlayerProgress is static and outlives the test object, so state has to be reset
        // here or it would leak into the next test.
        StaticState.ResetAll();
        Directory.Delete(_dir, recursive: true);
    }

    private VesGmPlayerProgress Begin(bool persistent = false, string? prefs = null)
    {
        // The seed file must be written before VesGm is constructed, so that the stored level and
        // game-start flag are in place when the first step begins.
        if (prefs is not null) File.WriteAllText(Path.Combine(_dir, "prefs.json"), prefs);
        _ = new VesGm(new VesGmGameSettings("", false, false, persistent));
        // The instance is discarded because the tests reach the tracker through the static
        // property, which construction has to fill.
        return VesGm.PlayerProgress!;
    }

    private static string Stored => Prefs.GetString(VesGmPlayerProgress.PlayerProgressKey);

    /// <summary>
    /// Closes the key array but leaves the outer object open, so the result serves as a prefix for
    /// StartsWith or has the "m_values" part appended. Because the array is closed, a match also
    /// proves that there are no further keys.
    /// </summary>
    private static string Keys(params string[] keys) => "{\"m_keys\":[" + string.Join(",", keys.Select(k => "\"" + k + "\"")) + "]";

    /// <summary>
    /// The 1000 row shows that three digits are a minimum width: a longer number passes through
    /// uncut.
    /// </summary>
    [Theory]
    [InlineData(1, "L001")]
    [InlineData(42, "L042")]
    [InlineData(999, "L999")]
    [InlineData(1000, "L1000")]
    public void LevelStepsAreNamedWithAtLeastThreeDigits(int level, string name) =>
        Assert.Equal(name, VesGmPlayerProgress.StepName(level));

    [Fact]
    public void TheFirstLevelStartStopsGameStartAndAWinAdvancesTheLevel()
    {
        var progress = Begin();
        _sdk.RunSeconds(2);
        progress.StartProgress();
        Assert.Equal(1, Prefs.GetInt(VesGmPlayerProgress.GameStartKey));
        Assert.StartsWith(Keys("GameStart1") + ",\"m_values\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":2,\"status\":1}]", Stored);

        _sdk.RunSeconds(5);
        // The single argument is the status, not the level; the level comes from the preferences.
        // Status 1 counts as a win and moves the stored level from 1 to 2, which is why the next
        // StartProgress opens L002.
        progress.StopProgress(1);
        Assert.Equal(2, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
        Assert.Contains("{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":5,\"status\":1}", Stored);

        progress.StartProgress();
        Assert.Contains(_sdk.Warnings, w => w.EndsWith("Progress Started: L002"));
        progress.StopProgress(1);
        // Stopped in the frame of the last upload attempt: it waits beside the finalized records.
        Assert.StartsWith(Keys("GameStart1", "L0011"), Stored);
        Assert.StartsWith(Keys("L0021"), Prefs.GetString(VesGmPlayerProgress.WaitingPlayerProgressKey));
        Assert.Contains(_sdk.Errors, e => e.Contains("VesGm is NOT Initialized yet!"));
    }

    [Fact]
    public void LaterRunsDoNotTouchGameStart()
    {
        // The stored level is 7 while level 2 is played explicitly. The win still raises the
        // stored level by one, to 8, and does not set it to 3.
        var progress = Begin(prefs: """{"int":{"gmProgressGameStart":1,"gmProgressLevel":7},"float":{},"string":{}}""");
        progress.StartProgress(2);
        progress.StopProgress(2, 1);
        Assert.Equal(8, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
        Assert.StartsWith(Keys("L0021"), Stored);
    }

    [Fact]
    public void ALostLevelIsReportedWithItsStatusAndDoesNotAdvance()
    {
        var progress = Begin(prefs: """{"int":{"gmProgressGameStart":1,"gmProgressLevel":3},"float":{},"string":{}}""");
        progress.StartProgress();
        // Status 0 finalizes the record under "L0030" but leaves the stored level at 3, so the
        // same level would be played again.
        progress.StopProgress(0);
        Assert.Equal(3, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
        Assert.StartsWith(Keys("L0030"), Stored);
    }

    [Fact]
    public void AttemptsWithTheSameStatusAreMergedAndOtherStatusesStayApart()
    {
        var progress = Begin(prefs: """{"int":{"gmProgressGameStart":1,"gmProgressLevel":4},"float":{},"string":{}}""");
        // None of the three attempts has status 1, so the level stays at 4 and they share the name
        // L004. The 3 s and 4 s attempts merge under "L0040" as count 2 and duration 7; the 6 s
        // attempt with status 2 gets its own record "L0042".
        foreach (var (seconds, status) in new[] { (3, 0), (4, 0), (6, 2) })
        {
            progress.StartProgress();
            _sdk.RunSeconds(seconds);
            progress.StopProgress(status);
        }
        Assert.Equal(
            Keys("L0040", "L0042") + ",\"m_values\":[{\"stepName\":\"L004\",\"stepCount\":2,\"stepDuration\":7,\"status\":0},"
            + "{\"stepName\":\"L004\",\"stepCount\":1,\"stepDuration\":6,\"status\":2}]}", Stored);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void LevelsBelowOneOnlyLog(int level)
    {
        // With the flag at 0 a valid start would also finish GameStart. The level check has to
        // come before that, so the flag stays 0, nothing is stored, and the four calls log one
        // error apiece.
        var progress = Begin(prefs: """{"int":{"gmProgressGameStart":0},"float":{},"string":{}}""");
        progress.StartProgress(level);
        progress.PauseProgress(level);
        progress.ResumeProgress(level);
        progress.StopProgress(level, 1);
        Assert.Equal(4, _sdk.Errors.Count(e => e.EndsWith(": Level can NOT be lower than 1!")));
        Assert.Equal(0, Prefs.GetInt(VesGmPlayerProgress.GameStartKey));
        Assert.False(Prefs.HasKey(VesGmPlayerProgress.PlayerProgressKey));
    }

    [Fact]
    public void StoppingAStepThatIsNotRunningLogsTwiceAndChangesNothing()
    {
        var progress = Begin(prefs: """{"int":{"gmProgressGameStart":1,"gmProgressLevel":5},"float":{},"string":{}}""");
        // Status 1 would normally advance the level, but without a running step the call ends
        // early: the lookup logs first, then StopProgress itself, and the level stays at 5.
        progress.StopProgress(1);
        Assert.Equal(
        [
            "[VesGm] [GetNonFinalizedProgress]: Player progress with key L005 does NOT exist!",
            "[VesGm] [StopProgress]: Player progress with key L005 does NOT exist!",
        ], _sdk.Errors);
        Assert.Equal(5, Prefs.GetInt(VesGmPlayerProgress.ProgressLevel));
    }

    /// <summary>
    /// Both rows expect 3 s before the pause plus 5 s after it, 8 in total. They differ in who ends
    /// the pause: the second StartProgress in persistent mode, an explicit ResumeProgress
    /// otherwise.
    /// </summary>
    [Theory]
    [InlineData(false, 8)]
    [InlineData(true, 8)]
    public void AStepStartedTwiceKeepsRunning(bool persistent, int expected)
    {
        var progress = Begin(persistent, """{"int":{"gmProgressGameStart":1},"float":{},"string":{}}""");
        progress.StartProgress();
        _sdk.RunSeconds(3);
        progress.PauseProgress();
        progress.StartProgress(); // persistent: resumes the paused step; otherwise an error and it stays paused
        if (!persistent)
        {
            Assert.Contains(_sdk.Errors, e => e.EndsWith("Same progress with key: L001is ALREADY being tracked!"));
            progress.ResumeProgress();
        }
        _sdk.RunSeconds(5);
        progress.StopProgress(1);
        Assert.Contains($"\"stepDuration\":{expected},", Stored);
    }
}
