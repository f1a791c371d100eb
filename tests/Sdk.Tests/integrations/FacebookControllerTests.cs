/*
 * Checks how the Facebook SDK is brought up: initialization completes on a later frame, then the
 * advertiser tracking flag is set and the app activated. On iOS those last two steps also depend
 * on the user's tracking answer, which ScriptedAuthorization supplies. xUnit builds the class anew
 * for each test, so every test has its own SdkHost, whose RunFrame calls move initialization on
 * and whose log lines are compared.
 */
using Engine;
using VesperFacebook;
using VesperGM;

namespace Sdk.Tests.Integrations;

[Collection(SdkCollection.Name)]
public class FacebookControllerTests
{
    private readonly SdkHost _sdk = new();

    /// <summary>
    /// Several expected lines carry the [DEBUG] mark and are written only while this static switch
    /// is on.
    /// </summary>
    public FacebookControllerTests() => VesperLog.VesLog.IsDebugModeOn = true;


    [Fact]
    public void WithoutATrackingPromptTheFlagIsSetAndTheAppActivated()
    {
        FacebookSdk.AppId = "1234";
        VesFacebookController.Initialize();
        Assert.False(FacebookSdk.IsInitialized); // completes a frame later, like the native one
        _sdk.RunFrame();

        Assert.True(FacebookSdk.IsInitialized);
        Assert.True(FacebookSdk.AdvertiserTrackingEnabled);
        Assert.Equal(1, FacebookSdk.ActivationCount);
        Assert.Contains("[DEBUG] [VesFacebookController] [Initialize]: Initializing Facebook SDK", _sdk.Warnings);
        Assert.Contains("[DEBUG] [VesFacebookController] : Facebook initialize result: True", _sdk.Warnings);
        Assert.Contains("[VesFacebookController] : Facebook activated", _sdk.Info);
    }

    /// <summary>
    /// No frame is run after the second Initialize, so the second activation must happen inside the
    /// call itself. The initializing line appears once, which shows that the native start was not
    /// repeated.
    /// </summary>
    [Fact]
    public void AnAlreadyInitializedSdkGoesStraightOn()
    {
        FacebookSdk.AppId = "1234";
        VesFacebookController.Initialize();
        _sdk.RunFrame();
        VesFacebookController.Initialize();
        Assert.Equal(2, FacebookSdk.ActivationCount);
        Assert.Contains("[DEBUG] [VesFacebookController] [Initialize]: Facebook SDK is already INITIALIZED!", _sdk.Warnings);
        Assert.Single(_sdk.Warnings, w => w.EndsWith("Initializing Facebook SDK"));
    }

    [Fact]
    public void AFailedInitializationSetsNothing()
    {
        VesFacebookController.Initialize(); // no app id
        _sdk.RunFrame();
        Assert.False(FacebookSdk.IsInitialized);
        // The flag is nullable: null means it was never set, which is different from a refusal
        // stored as false.
        Assert.Null(FacebookSdk.AdvertiserTrackingEnabled);
        Assert.Equal(0, FacebookSdk.ActivationCount);
        Assert.Contains("[VesFacebookController] : Failed to Initialize the Facebook SDK", _sdk.Errors);
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.Authorized, true)]
    [InlineData(TrackingAuthorizationStatus.Denied, false)]
    public void OnIosTheActivationWaitsForTheUsersAnswer(TrackingAuthorizationStatus answer, bool enabled)
    {
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        var native = new ScriptedAuthorization();
        TrackingAuthorization.Native = native;
        FacebookSdk.AppId = "1234";
        VesFacebookController.Initialize();
        // Initialization itself needs one frame; the extra ones show that activation is held back
        // by the open question and not by a start still in progress.
        _sdk.RunFrames(3);
        Assert.Equal(0, FacebookSdk.ActivationCount);
        Assert.Null(FacebookSdk.AdvertiserTrackingEnabled);
        Assert.Contains(_sdk.Warnings, w => w.EndsWith("Wait for authorization!"));

        // The status is changed directly, without a prompt being answered, as if the user had
        // decided outside the game. Nothing is announced until the next line makes the controller
        // read it again.
        native.Status = answer;
        Assert.False(VesGmIDFAController.IsAuthorizationNeeded()); // the status is read again and announced
        Assert.Equal(enabled, FacebookSdk.AdvertiserTrackingEnabled);
        Assert.Equal(1, FacebookSdk.ActivationCount);
        Assert.Contains(_sdk.Warnings, w => w.EndsWith("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False")));
    }

    [Fact]
    public void OnIosAnEarlierAnswerIsUsedAtOnce()
    {
        Application.OverridePlatform(RuntimePlatform.IPhonePlayer);
        // The answer exists before Initialize, so no waiting is needed. A refusal sets the flag to
        // false but does not stop the activation.
        TrackingAuthorization.Native = new ScriptedAuthorization { Status = TrackingAuthorizationStatus.Denied };
        FacebookSdk.AppId = "1234";
        VesFacebookController.Initialize();
        _sdk.RunFrame();
        // Assert.False also fails on null, so this proves that the flag was really set.
        Assert.False(FacebookSdk.AdvertiserTrackingEnabled);
        Assert.Equal(1, FacebookSdk.ActivationCount);
        Assert.Contains(_sdk.Warnings, w => w.EndsWith("AdvertiserTrackingEnabled: False"));
    }

    [Fact]
    public void TheGameStandsStillWhileTheSdkCoversIt()
    {
        FacebookSdk.AppId = "1234";
        VesFacebookController.Initialize();
        _sdk.RunFrame();
        // False means the game is hidden, which brings the time scale to 0; showing it again
        // restores 1.
        FacebookSdk.GameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        FacebookSdk.GameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// A missing app id makes initialization fail, yet the callers are still told, so they must
    /// look at IsInitialized instead of taking the callback as success.
    /// </summary>
    [Theory]
    [InlineData("escalators-desktop", true)]
    [InlineData(null, false)]
    public void EveryInitializationCallWhileOneRunsIsToldOnceWhenItCompletes(string? appId, bool initialized)
    {
        FacebookSdk.AppId = appId;
        var told = new List<string>();
        FacebookSdk.Init(() => told.Add("first"));
        FacebookSdk.Init(() => told.Add("second"));
        // One frame would complete the start; three leave room for a callback that wrongly ran
        // again to show up in the list.
        _sdk.RunFrames(3);
        Assert.Equal(["first", "second"], told);
        Assert.Equal(initialized, FacebookSdk.IsInitialized);
    }
}
