/*
 * Walks through the iOS tracking authorization from the first try to the callback. The constructor
 * puts the platform override and the scripted prompt in place and writes the controller's static
 * events into one list, so a test can check their order as well as their content. StartWith then
 * starts the SDK offline with the given settings, the test triggers a try, and
 * ScriptedAuthorization answers. Answers are posted to the main thread, so a frame has to run
 * before their effects are visible.
 */
using Engine;
using Sdk.Tests.Gm;
using VesperGM;
using VesperGM.Models;

namespace Sdk.Tests.Integrations;

/// <summary>The iOS path, with the platform overridden and the native prompt scripted.</summary>
[Collection(SdkCollection.Name)]
public class IDFAControllerIosTests : IDisposable
{
    private readonly GmHarness _gm = new();

    /// <summary>
    /// Its status stays undetermined until a test changes it, and Requests counts how often the
    /// native prompt was asked for.
    /// </summary>
    private readonly ScriptedAuthorization _native = new();
    private readonly List<string> _events = new();

    public void Dispose() => _gm.Dispose();

    public IDFAControllerIosTests()
    {
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        TrackingAuthorization.Native = _native;
        VesGmIDFAController.AuthorizationStatusChanged += status => _events.Add($"status {status}");
        VesGmIDFAController.IDFANativeUiAuthorizationInitiated += (atStart, isInitial, count) => _events.Add($"prompt {atStart} {isInitial} {count}");
        VesGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => _events.Add($"custom {atStart} {isInitial}");
    }

    /// <summary>
    /// Settings must be seeded before the start, which is when they take effect; an empty object
    /// leaves the defaults in force.
    /// </summary>
    private void StartWith(string settings)
    {
        _gm.SeedSettings(settings);
        _gm.StartOffline();
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Authorized, IDFAAuthorizationStatus.Authorized)]
    [InlineData(TrackingAuthorizationStatus.Denied, IDFAAuthorizationStatus.Denied)]
    [InlineData(TrackingAuthorizationStatus.Restricted, IDFAAuthorizationStatus.Restricted)]
    public void TheUsersAnswerBecomesTheStatusAndThenTheCallbackRuns(TrackingAuthorizationStatus answer, IDFAAuthorizationStatus expected)
    {
        StartWith("{}");
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, VesGmIDFAController.IDFAAuthorizationStatus);
        Assert.True(VesGmIDFAController.IsAuthorizationNeeded());

        VesGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, () => _events.Add("callback"));
        // Only the prompt has been announced so far: the callback is held until the answer
        // arrives.
        Assert.Equal(["prompt True True 1"], _events);
        Assert.True(VesGmIDFAController.IDFAAuthorizationRequested);

        _native.Answer(answer);
        _gm.RunFrames(1);

        // The status event comes before the callback, so code in the callback already finds the
        // new status.
        Assert.Equal(["prompt True True 1", $"status {expected}", "callback"], _events);
        Assert.Equal(expected, VesGmIDFAController.IDFAAuthorizationStatus);
        Assert.False(VesGmIDFAController.IsAuthorizationNeeded());
    }

    [Fact]
    public void ADecisionAlreadyTakenNeedsNoPrompt()
    {
        // The refusal is in place before the start, so it is the first status read. No change is
        // announced, no prompt is requested, and the callback runs within the call.
        _native.Status = TrackingAuthorizationStatus.Denied;
        StartWith("{}");
        var ran = false;

        VesGmIDFAController.TryToInitiateAuthorization(true, true, () => ran = true);

        Assert.True(ran);
        Assert.Equal(IDFAAuthorizationStatus.Denied, VesGmIDFAController.IDFAAuthorizationStatus);
        Assert.Equal(0, _native.Requests);
        Assert.Empty(_events);
    }

    [Fact]
    public void ADecisionMadeInTheSystemSettingsIsNoticedAndAnnounced()
    {
        StartWith("{}");
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, VesGmIDFAController.IDFAAuthorizationStatus);

        // Set without Answer, so no callback tells the controller; it finds out when
        // IsAuthorizationNeeded reads the native status, and announces the change from there.
        _native.Status = TrackingAuthorizationStatus.Authorized;

        Assert.False(VesGmIDFAController.IsAuthorizationNeeded());
        Assert.Equal(["status Authorized"], _events);
    }

    [Fact]
    public void ARemotelyDisabledAuthorizationShowsNothingAndRunsTheCallback()
    {
        StartWith("""{"idfaAuthorizationEnabled":false}""");
        var ran = false;

        VesGmIDFAController.TryToInitiateAuthorization(true, true, () => ran = true);

        Assert.True(ran);
        Assert.Equal(0, _native.Requests);
        // A try that was blocked by the settings must not count as a request made.
        Assert.False(VesGmIDFAController.IDFAAuthorizationRequested);
    }

    [Fact]
    public void WithoutOverrideThePromptComesAtTheThresholdAndThenEveryInterval()
    {
        StartWith("""{"idfaAuthorizationWithCustomUi":true,"idfaAuthorizationInitialThreshold":2,"idfaAuthorizationInterval":3}""");
        var callbacks = 0;

        // With threshold 2 and interval 3 the screen is due at tries 2 and 5, that is 2 + 3. Tries
        // 1, 3, 4 and 6 run their callbacks, hence 4. Nobody requests authorization after the
        // custom screen here, so the callbacks of 2 and 5 stay pending.
        for (var i = 0; i < 6; i++) VesGmIDFAController.TryToInitiateAuthorization(false, false, () => callbacks++);

        // Tries 2 and 5 ask the game for its screen (the first time as the initial one); the others run the callback.
        Assert.Equal(["custom False True", "custom False False"], _events);
        Assert.Equal(4, callbacks);
        Assert.True(VesGmIDFAController.IDFAAuthorizationInGameInitialShown);
        Assert.Equal(6, Prefs.GetInt("idfaAuthorizationTotalTryCount"));
    }

    [Fact]
    public void AfterItsOwnScreenTheGameRequestsAndTheCallbackFollowsTheAnswer()
    {
        StartWith("""{"idfaAuthorizationWithCustomUi":true}""");
        // Plays the game's part: its own screen leads straight to the native request. The callback
        // given to the try must survive this detour and run after the status event.
        VesGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => VesGmIDFAController.RequestAuthorization(atStart, isInitial);

        VesGmIDFAController.TryToInitiateAuthorization(true, true, () => _events.Add("callback"));
        _native.Answer(TrackingAuthorizationStatus.Authorized);
        _gm.RunFrames(1);

        Assert.Equal(["custom True True", "prompt True True 1", "status Authorized", "callback"], _events);
    }

    [Fact]
    public void TheDesktopsNativeSideAnswersNotDetermined()
    {
        // Replaces the scripted prompt before the start. This one answers by itself, and as the
        // status stays the same no status event is expected, yet the callback still has to run or
        // the game would wait forever.
        TrackingAuthorization.Native = new DesktopTrackingAuthorization();
        StartWith("{}");

        VesGmIDFAController.TryToInitiateAuthorization(true, true, () => _events.Add("callback"));
        _gm.RunFrames(1);

        Assert.Equal(["prompt True True 1", "callback"], _events);
        Assert.Equal(IDFAAuthorizationStatus.NotDetermined, VesGmIDFAController.IDFAAuthorizationStatus);
    }

}
