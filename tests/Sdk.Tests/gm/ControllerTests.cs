/*
 * Drives the game controller on a simulated host against a loopback tracker and checks what it
 * raises, stores and logs. A test builds a ControllerHarness, sets reachability, version, platform
 * or display before the start, since the start reads them, and then runs frames by hand. Where
 * events matter, an Events recorder is created first and its list compared afterwards. The
 * controller, VesGm, Prefs and Application are reached through static members, so the tests share
 * process state; being in one xunit collection keeps them from running in parallel with its other
 * tests.
 */
using System.Net.Security;
using Engine;
using VesperGames;
using VesperGM;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class ControllerTests(ReportingTrackerFixture fixture) : IClassFixture<ReportingTrackerFixture>
{
    private const string LastActiveAtKey = "gmLastActiveAt";

    /// <summary>A game's controller that applies quality levels itself, as live tuning does.</summary>
    private sealed class TestController : VesGmController
    {
        /// <summary>
        /// Forwards to the inherited hook, so a test can hand in a quality level without the
        /// tracker sending one.
        /// </summary>
        public void Apply(int quality) => OnQualitySettingsApplied(quality);
    }

    /// <summary>
    /// Records controller events as text. The events are static, so an instance hears whichever
    /// controller raises them, but only from its creation on: create it before the step under test.
    /// </summary>
    private sealed class Events
    {
        /// <summary>
        /// One list for all kinds of event, so a comparison also checks the order between kinds,
        /// such as focus before quit.
        /// </summary>
        public readonly List<string> Seen = new();

        public Events()
        {
            VesGmControllerBase.PauseStateChanged += p => Seen.Add("pause " + p);
            VesGmControllerBase.FocusStateChanged += f => Seen.Add("focus " + f);
            VesGmControllerBase.ApplicationQuit += () => Seen.Add("quit");
            VesGmControllerBase.UpdateRequired += () => Seen.Add("update required");
            VesGmControllerBase.ResolutionChanged += (w, h) => Seen.Add($"resolution {w}x{h}");
        }
    }

    /// <summary>
    /// Covers both sides of the first-frame rule: the same host calls are first swallowed with a
    /// debug line, then raised as events once frames have run.
    /// </summary>
    [Fact]
    public void DuringTheFirstFramePauseAndFocusAreOnlyLogged()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.Reachability.Current = NetworkReachability.NotReachable;
        var events = new Events();
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        // No frame has been run by the test yet, so the controller still counts itself as on its
        // first frame. Running frames before these calls would turn them into events.
        gm.Host.Pause(true);
        gm.Host.Focus(false);
        Assert.Empty(events.Seen);
        Assert.False(Prefs.HasKey(LastActiveAtKey));
        Assert.Contains(gm.Sdk.Warnings, w => w == "[DEBUG] [VesGmController] : On first frame. Will not fire Pause event.");
        Assert.Contains(gm.Sdk.Warnings, w => w == "[DEBUG] [VesGmController] : On first frame. Will not fire Focus event.");

        gm.RunFrames(2);
        Assert.Contains(gm.Sdk.Warnings, w => w.EndsWith("First frame finished!"));
        gm.Host.Pause(false);
        Assert.False(Prefs.HasKey(LastActiveAtKey)); // a resume records nothing
        // Only going into pause writes the key. The resume just before it left the key absent, so
        // this call must be the one that stored it.
        gm.Host.Pause(true);
        Assert.True(Prefs.HasKey(LastActiveAtKey));
        gm.Host.Focus(false);
        gm.Host.Focus(true);
        gm.Quit();
        // The full list shows that the pause and focus calls swallowed earlier are not replayed
        // later: it begins with the first call made after the two frames.
        Assert.Equal(["pause False", "pause True", "focus False", "focus True", "quit"], events.Seen);
    }

    [Fact]
    public void AQuitRecordsTheLastActiveDate()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        // Absent before the quit, so the key found afterwards comes from the quit and not from the
        // start.
        Assert.False(Prefs.HasKey(LastActiveAtKey));
        gm.Quit();
        Assert.True(Prefs.HasKey(LastActiveAtKey));
    }

    /// <summary>
    /// The minimum is inclusive: against 1.6, version 1.5 needs an update and 1.6 does not. A game
    /// that sends no minimum yields a definite false after initialization, not null.
    /// </summary>
    [Theory]
    [InlineData(ReportingTrackerFixture.MinVersionGame, "1.5", true)]
    [InlineData(ReportingTrackerFixture.MinVersionGame, "1.6", false)]
    [InlineData(ReportingTrackerFixture.ImpressionGame, "0.1", false)] // no minimum sent
    public void TheMinimumClientVersionIsCheckedOnceInitialized(int game, string version, bool required)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        Application.Version = version;
        var events = new Events();
        gm.StartInitialized(game);
        gm.RunFrames(2);
        Assert.Equal(required, events.Seen.Contains("update required"));
        Assert.Equal(required, gm.Sdk.Errors.Contains("[VesGmController] : Min Client Version requirement does NOT satisfied!"));
        Assert.Equal(required, gm.Controller!.IsUpdateRequired());
    }

    /// <summary>
    /// The controller can be ready before the SDK is: stored settings are enough for the former,
    /// while the latter waits for the tracker's answer. The version check hangs on that answer, so
    /// it has to happen late, and once.
    /// </summary>
    [Fact]
    public void OfflineFromStoredSettingsTheControllerStartsAndTheVersionIsCheckedOnTheLateFirstAnswer()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        Application.Version = "1.5";
        var events = new Events();
        gm.Reachability.Current = NetworkReachability.NotReachable;
        // Stands for an earlier run's stored settings. An empty settings object is enough for the
        // controller to finish starting without a network.
        gm.SeedPreferences("""{"int":{},"float":{},"string":{"settings":"{}"}}""");
        var ran = 0;
        gm.Start(ReportingTrackerFixture.MinVersionGame);
        Assert.True(gm.RunUntil(() => VesGmControllerBase.IsInitialized, 20));
        // Registered after the controller is ready, so the callback has to run inside this call;
        // no frame is run before the count is checked.
        VesGmControllerBase.DoAfterInitialized(() => ran++);
        Assert.Equal(1, ran); // at once
        Assert.False(VesGm.IsInitialized);
        // Null means not known yet, which callers must tell apart from false: no answer has
        // arrived to compare the version with.
        Assert.Null(gm.Controller!.IsUpdateRequired());
        Assert.DoesNotContain("update required", events.Seen);

        gm.Reachability.Current = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(gm.RunUntil(() => VesGm.IsInitialized));
        gm.RunFrames(2);
        // Filtering and then comparing with a single entry proves that the event came exactly
        // once, which a plain Contains would not.
        Assert.Equal(["update required"], events.Seen.Where(e => e == "update required"));
        Assert.True(gm.Controller.IsUpdateRequired());
    }

    /// <summary>
    /// The rows fit a linear scale from 0.5 at level 1 to 1 at level 10. Level 5 gives 0.5 + 4/9 *
    /// 0.5 = 0.722, so 540x960 becomes 390x693, the height coming from 693.3.
    /// </summary>
    [Theory]
    [InlineData(10, 1080, 1920, 1080, 1920, false)]
    [InlineData(1, 1080, 1920, 540, 960, true)]
    [InlineData(5, 540, 960, 390, 693, true)]
    public void AQualityLevelSetsARenderResolutionScaledFromTheDisplay(int quality, int width, int height, int expectedWidth, int expectedHeight, bool changed)
    {
        var gm = new ControllerHarness(fixture.Tracker, frameTime: 1.0 / 60);
        Screen.HostDisplayChanged(width, height, renderFollows: true);
        var events = new Events();
        var requested = new List<(int, int, bool)>();
        Screen.ResolutionRequested += (w, h, full) => requested.Add((w, h, full));
        var controller = gm.StartInitialized<TestController>(ReportingTrackerFixture.LiveTuneGame);
        gm.RunSeconds(3); // the quick measurement finds 60 fps: nothing to change
        Assert.Empty(requested);

        controller.Apply(quality);
        // A resolution is requested even when level 10 leaves the size as it is; the event below
        // is raised only when the size differs.
        Assert.Equal([(expectedWidth, expectedHeight, true)], requested);
        Assert.Equal(changed ? [$"resolution {expectedWidth}x{expectedHeight}"] : [], events.Seen);
        // The initial size stays that of the display after scaling, so it can serve as the base
        // for a later level instead of the reduced size.
        Assert.Equal((width, height), (VesGm.LiveTune!.InitialWidth, VesGm.LiveTune.InitialHeight));
    }

    [Fact]
    public void ASecondControllerInALaterSceneRemovesItselfAndTheFirstGoesOn()
    {
        var gm = new ControllerHarness(fixture.Tracker);
        var first = gm.StartInitialized(ReportingTrackerFixture.ImpressionGame);
        var liveTune = VesGm.LiveTune;
        // Created after the first controller has started, so the list holds only what happens once
        // the second one exists.
        var events = new Events();
        var second = gm.Start(ReportingTrackerFixture.ImpressionGame);
        gm.RunFrames(2);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(liveTune, VesGm.LiveTune);
        Assert.Same(first, VesGmControllerBase.Instance);
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("Already initialized!"));
        gm.Host.Pause(true);
        // A single entry shows that the destroyed controller no longer reacts to the host; two
        // live ones would each raise the event.
        Assert.Equal(["pause True"], events.Seen);
    }

    /// <summary>
    /// The settings passed in carry "123456", yet only the iPhone row keeps it. Android and the
    /// Windows editor end up with the package name, and the Linux player with an empty id.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "com.vesper.escalators")]
    [InlineData(RuntimePlatform.WindowsEditor, "com.vesper.escalators")]
    [InlineData(RuntimePlatform.IPhonePlayer, "123456")]
    [InlineData(RuntimePlatform.LinuxPlayer, "")]
    public void TheStoreIdDependsOnThePlatform(RuntimePlatform platform, string storeId)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.Reachability.Current = NetworkReachability.NotReachable;
        // Must precede the start: the id is checked right after it without running a frame, so it
        // is chosen during the start.
        Application.OverridePlatform(platform);
        gm.Start(ReportingTrackerFixture.ImpressionGame, new GameSettings { AppStoreId = "123456", PersistentProgressEnabled = true });
        Assert.Equal(storeId, VesGm.GameSettings.AppStoreId);
        Assert.True(VesGm.GameSettings.PersistentProgressEnabled);
    }

    /// <summary>
    /// Starting the controller installs the static callback. Certificate and chain are passed as
    /// null, so the verdict can rest on the policy errors alone, and each single error flag has to
    /// be refused.
    /// </summary>
    [Theory]
    [InlineData(SslPolicyErrors.None, true)]
    [InlineData(SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void TheCertificateCheckAcceptsExactlyWhatTheStandardValidationAccepts(SslPolicyErrors errors, bool accepted)
    {
        var gm = new ControllerHarness(fixture.Tracker);
        gm.Reachability.Current = NetworkReachability.NotReachable;
        gm.Start(ReportingTrackerFixture.ImpressionGame);
        var check = HttpFormPost.ServerCertificateValidation;
        Assert.NotNull(check);
        Assert.Equal(accepted, check(this, null, null, errors));
    }
}
