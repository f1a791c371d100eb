/*
 * Plays whole live tuning sessions against a simulated device and checks what the tuner applies,
 * stores and reports. Start boots the SDK with a device whose frame time follows the quality level
 * in force, so a level the tuner applies feeds back into its next measurement. Snapshot then
 * performs one capture and one decision, and Device records the events raised on the way.
 * Preferences, screen and frame pacing are static state, so the class sits in the shared SDK
 * collection, whose tests xUnit does not run in parallel.
 */
using Engine;
using Tracker.Testing;
using VesperGM;
using static VesperGM.VesGmLiveTune;

namespace Sdk.Tests.Gm.Tuning;

/// <summary>
/// Live tuning on a simulated device whose frame rate depends on the quality level in force, as
/// the headless host's frames are timed; the quality level reaches the host as a render resolution.
/// </summary>
[Collection(SdkCollection.Name)]
public class LiveTuneFlowTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string Performance = "/performance";

    /// <summary>
    /// Closes the loop between tuner and frame rate: the applied-settings handler writes Quality,
    /// and FrameTime reads it for the following frames. Quality starts at 10, so the first
    /// measurement sees the rate of the highest level in the tables.
    /// </summary>
    private sealed class Device
    {
        private readonly Func<int, double> _fps;
        public int Quality = 10;
        public readonly List<int> Applied = new();
        public readonly List<(int Width, int Height, bool FullScreen)> Resolutions = new();
        public readonly List<(int Quality, int Fps, LiveTuneSource Source)> Completed = new();

        public Device(Func<int, double> fps) => _fps = fps;

        // A hundredth above the rate: readings stay above the whole number they are cut to.
        public double FrameTime() => 1.0 / (_fps(Quality) + 0.01);

        public void Watch(VesGmLiveTune liveTune)
        {
            liveTune.QualitySettingsApplied += q =>
            {
                Quality = q;
                Applied.Add(q);
            };
            liveTune.TuningCompleted += (q, fps, source) => Completed.Add((q, fps, source));
            Screen.ResolutionRequested += (w, h, full) => Resolutions.Add((w, h, full));
        }
    }

    /// <summary>
    /// Order matters here. Preferences and the frame time are set before the SDK starts, because a
    /// stored result or a switch is picked up during start. The device subscribes before frames are
    /// run towards initialization, otherwise a setting applied on the way would be missing from
    /// Applied and Quality would stay at 10.
    /// </summary>
    private (ControllerHarness Gm, Device Device) Start(int game, Func<int, double> fps, string? prefs = null)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        if (prefs is not null) gm.SeedPreferences(prefs);
        var device = new Device(fps);
        gm.FrameTime = device.FrameTime;
        gm.Start(game);
        device.Watch(VesGm.LiveTune!);
        Assert.True(gm.RunUntil(() => VesGmControllerBase.IsInitialized && VesGm.IsInitialized));
        gm.RunSeconds(5); // the quick measurement, when one is taken: 30 readings, longer on a slow device
        return (gm, device);
    }

    /// <summary>
    /// One capture followed by one decision. The frames run in between let the capture finish,
    /// since ApplyResult judges what has been measured.
    /// </summary>
    private static void Snapshot(ControllerHarness gm, VesGmLiveTune liveTune)
    {
        liveTune.TakeSnapshot(2);
        gm.RunSeconds(3);
        liveTune.ApplyResult();
    }

    /// <summary>
    /// In the first case 40 fps gives 1 + 9 × 40 / 60 = 7; level 7 yields 52, an improvement, so 6
    /// is tried; 52 again means no change and 6 stays. In the second, level 6 drops to 44 after 50,
    /// so 7 returns with its own 50 as the final rate. The flat 18 gives 3.7, hence 4, then one
    /// lower on the first snapshot, and the second finds nothing changed.
    /// </summary>
    public static TheoryData<string, double[], int, int[], int, int, int, LiveTuneSource> Cases => new()
    {
        // case, fps at quality 1..10, snapshots, settings applied in order, final setting, initial fps, final fps, source
        { "quick measurement lowers, then nothing changes", [60, 60, 59, 58, 56, 52, 52, 49, 44, 40], 2, [7, 6], 6, 40, 52, LiveTuneSource.Runtime },
        { "going back meets the loop rule", [60, 60, 59, 58, 56, 44, 50, 49, 44, 40], 2, [7, 6, 7], 7, 40, 50, LiveTuneSource.Runtime },
        { "the target is reached at full quality", [58, 58, 58, 58, 58, 58, 58, 58, 58, 58], 1, [], 10, 58, 58, LiveTuneSource.Runtime },
        { "a weak device aims at 30", [18, 18, 18, 18, 18, 18, 18, 18, 18, 18], 2, [4, 3], 3, 18, 18, LiveTuneSource.Runtime },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SnapshotsDecideAndTheFinalSettingIsStoredAndReported(string name, double[] fpsByQuality, int snapshots,
        int[] applied, int final, int initialFps, int finalFps, LiveTuneSource source)
    {
        // Quality levels run from 1 to 10 while the array is indexed from 0.
        var (gm, device) = Start(ReportingTrackerFixture.LiveTuneGame, q => fpsByQuality[q - 1]);
        var liveTune = VesGm.LiveTune!;
        for (var i = 0; i < snapshots; i++) Snapshot(gm, liveTune);

        Assert.True(liveTune.IsTuningCompleted, name);
        Assert.Equal(applied, device.Applied);
        Assert.Equal([(final, finalFps, source)], device.Completed);
        Assert.Equal(final, Prefs.GetInt(QualitySettingKey));
        Assert.Equal(finalFps, FramePacing.TargetFrameRate);
        // The first three form fields are skipped; the rest must match in order as well as in
        // value.
        var report = gm.RunUntilRequests(Performance, 1)[0];
        Assert.Equal(
        [
            new("deviceModel", VesGm.Config!.DeviceModel), new("deviceOs", VesGm.Config.DeviceOs),
            new("qualitySetting", final.ToString()), new("initialFps", initialFps.ToString()), new("finalFps", finalFps.ToString()),
        ], report.Form.Skip(3));

        // Completed for good: measurements are refused.
        liveTune.TakeSnapshot(1);
        // All three calls are refused, and each logs its own warning, which makes the count 3.
        liveTune.QuickTune();
        liveTune.ApplyResult();
        Assert.Equal(3, gm.Sdk.Warnings.Count(w => w.EndsWith("Tuning is already completed")));
    }

    [Fact]
    public void EachAppliedLevelReachesTheHostAsAScaledResolution()
    {
        // The quick measurement applies 7 and the snapshot 6. For 7 the scale is 15 / 18, giving
        // 450 x 800; for 6 it is 14 / 18, giving 420 x 746.67, rounded to 747.
        var (gm, device) = Start(ReportingTrackerFixture.LiveTuneGame, q => new double[] { 60, 60, 59, 58, 56, 52, 52, 49, 44, 40 }[q - 1]);
        Snapshot(gm, VesGm.LiveTune!);
        Assert.Equal([7, 6], device.Applied);
        // (q + 8) / 18 of the 540 x 960 window, filling it.
        Assert.Equal([(450, 800, true), (420, 747, true)], device.Resolutions);
        Assert.Equal((420, 747), (Screen.Width, Screen.Height));
        Assert.Equal(0, FramePacing.VSyncCount);
    }

    [Fact]
    public void AStoredResultIsAppliedAndEndsTuning()
    {
        // At 20 fps a measurement would calculate level 4, so a lone 7 in Applied shows that the
        // stored value won and nothing was measured. The later snapshot must neither send a report
        // nor raise the completion event.
        var (gm, device) = Start(ReportingTrackerFixture.LiveTuneGame, _ => 20, """{"int":{"qualitySetting":7},"float":{},"string":{}}""");
        Assert.Equal([7], device.Applied);
        Assert.True(VesGm.LiveTune!.IsTuningCompleted);
        Assert.Equal([(450, 800, true)], device.Resolutions);
        Assert.DoesNotContain(gm.Sdk.Warnings, w => w.Contains("QuickTune is started"));
        Snapshot(gm, VesGm.LiveTune);
        gm.RunSeconds(2);
        Assert.Empty(gm.Tracker.Requests.To(Performance));
        Assert.Empty(device.Completed);
    }

    [Fact]
    public void TheBackendsSettingIsAppliedAndTwoSnapshotsAreNeededBeforeADecision()
    {
        var (gm, device) = Start(ReportingTrackerFixture.RemoteQualityGame, _ => 58);
        var liveTune = VesGm.LiveTune!;
        Assert.Equal([4], device.Applied);
        Assert.False(liveTune.IsTuningCompleted);

        // A backend setting does not count as a snapshot, so the first capture has nothing to be
        // compared with and only leaves a warning. The second reads 58, above 95% of 60, and
        // completes tuning at the backend's level 4 with the source Remote.
        Snapshot(gm, liveTune);
        Assert.Contains(gm.Sdk.Warnings, w => w.EndsWith("Config applied but previous snapshot is NOT available. Wait for next capture."));
        Assert.Empty(device.Completed);
        Snapshot(gm, liveTune);
        Assert.Equal([(4, 58, LiveTuneSource.Remote)], device.Completed);
        var report = gm.RunUntilRequests(Performance, 1)[0];
        Assert.Equal(["4", "58", "58"], new[] { report.Field("qualitySetting"), report.Field("initialFps"), report.Field("finalFps") });
    }

    /// <summary>
    /// The calculation alone would turn 50 fps into level 8, yet 50 is near enough for the setting
    /// to be left alone. At 30 fps it yields 5.5, rounded to 6. Either way the result is
    /// provisional: tuning stays open, and nothing is stored or reported.
    /// </summary>
    [Theory]
    [InlineData(50, new int[0])]
    [InlineData(30, new[] { 6 })]
    public void TheQuickMeasurementChangesTheSettingOnlyWhenTheDeviceFallsShort(double fps, int[] applied)
    {
        var (gm, device) = Start(ReportingTrackerFixture.LiveTuneGame, _ => fps);
        Assert.Equal(applied, device.Applied);
        Assert.False(VesGm.LiveTune!.IsTuningCompleted);
        Assert.False(Prefs.HasKey(QualitySettingKey));
        Assert.Empty(gm.Tracker.Requests.To(Performance));
    }

    [Fact]
    public void SwitchedOffOnTheDeviceTheTunerStaysIdle()
    {
        // The rate of 20 gives the tuner a reason to act, so an empty Applied comes from the
        // switch and not from a fast device.
        var (gm, device) = Start(ReportingTrackerFixture.LiveTuneGame, _ => 20, """{"int":{"LiveTuneEnabled":0},"float":{},"string":{}}""");
        Assert.False(VesGm.LiveTune!.IsLiveTuneEnabled);
        Assert.Empty(device.Applied);
        VesGm.LiveTune.QuickTune();
        Assert.Contains(gm.Sdk.Warnings, w => w.EndsWith("LiveTune is DISABLED"));
    }

    /// <summary>
    /// The member is pasted into the response as a raw JSON token, so the first row sends a string
    /// and the second a number.
    /// </summary>
    [Theory]
    [InlineData("\"4\"", new[] { 4 })]
    [InlineData("4", new[] { 4 })]
    [InlineData("\"abc\"", new int[0])]
    public void TheBackendsSettingMayComeAsTextAndAMalformedOneFallsBackOnMeasuring(string member, int[] applied)
    {
        // The boot steps of Start are repeated here because the response has to be scripted before
        // the SDK starts.
        var gm = new ControllerHarness(fixture.Tracker);
        gm.Tracker.Script.Respond("/initialize", 200,
            "{\"ServerReturnCode\":0,\"playerId\":424242,\"gameSettings\":\"{\\\"liveTuneEnabled\\\":true}\",\"settings\":\"{}\",\"qualitySetting\":" + member + "}");
        // A steady 58 fps keeps the fallback measurement from applying a level, so whatever lands
        // in Applied came from the backend.
        var device = new Device(_ => 58);
        gm.FrameTime = device.FrameTime;
        gm.Start(ReportingTrackerFixture.LiveTuneGame);
        device.Watch(VesGm.LiveTune!);
        Assert.True(gm.RunUntil(() => VesGm.IsInitialized));
        gm.RunSeconds(3);
        Assert.Equal(applied, device.Applied);
        // The error and the measuring warning must appear in the malformed case and be absent in
        // the others, so both directions are checked.
        Assert.Equal(applied.Length == 0, gm.Sdk.Errors.Any(e => e.EndsWith("Server returned MALFORMED QualitySetting")));
        Assert.Equal(applied.Length == 0, gm.Sdk.Warnings.Any(w => w.EndsWith("QuickTune is started. Taking sample")));
    }
}
