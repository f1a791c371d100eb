/*
 * Covers the platforms without a tracking prompt, where the controller has to let the game carry
 * on at once. The tests call its entry points directly and look at three traces: the log line
 * saying that authorization is for iOS, the stored preferences, and the callback. Two of them
 * start the SDK offline with remote settings first, to show that a disabled authorization or a
 * custom screen also keeps a request from being marked.
 */
using Engine;
using Sdk.Tests.Gm;
using VesperGM;
using VesperGM.Models;

namespace Sdk.Tests.Integrations;

/// <summary>Desktop and Android: no authorization is ever needed.</summary>
[Collection(SdkCollection.Name)]
public class IDFAControllerTests : IDisposable
{
    /// <summary>
    /// Compared with the whole log line, so the spelling has to stay exactly as the controller
    /// writes it.
    /// </summary>
    private const string NotNeeded = "[DEBUG] [VesGmIDFAController] : Request Authorization is ONLY avaliable in iOS";

    private readonly GmHarness _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Null leaves the platform of the running machine in place, so the first row stands for the
    /// desktop.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(RuntimePlatform.Android)]
    public void AuthorizationIsNeverNeededAndTheStatusStaysNotNecessary(RuntimePlatform? platform)
    {
        Application.OverridePlatform(platform);

        Assert.False(VesGmIDFAController.IsAuthorizationNeeded());
        Assert.False(VesGmIDFAController.IsAuthorizationNeeded());

        // Every query writes the line again; the answer is not silenced after the first time.
        Assert.Equal(2, _gm.Sdk.Warnings.Count(line => line == NotNeeded));
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, VesGmIDFAController.IDFAAuthorizationStatus);
    }

    [Fact]
    public void AnAttemptRunsTheCallbackOnceAndAtOnce()
    {
        var runs = 0;
        var changed = false;
        VesGmIDFAController.AuthorizationStatusChanged += _ => changed = true;

        VesGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, () => runs++);
        Assert.Equal(1, runs);
        // The callback was used up by the try, so executing it again must do nothing. No frame has
        // been run, which shows that the try called it synchronously.
        VesGmIDFAController.ExecuteCallback();

        Assert.Equal(1, runs);
        Assert.False(changed);
        Assert.Contains(NotNeeded, _gm.Sdk.Warnings);
        Assert.False(VesGmIDFAController.IDFAAuthorizationRequested);
    }

    [Fact]
    public void ARequestIsMarkedOnTheFirstCallOnly()
    {
        VesGmIDFAController.RequestAuthorization(atStart: false, isInitial: true);
        Assert.True(VesGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationRequested"));
        Assert.Single(_gm.Sdk.Warnings, line => line == NotNeeded);

        // The stored mark stops the second request early, so the log still holds a single line.
        // Direct requests also leave the try counter alone, as that belongs to the interval logic.
        VesGmIDFAController.RequestAuthorization(atStart: false, isInitial: false);
        Assert.Single(_gm.Sdk.Warnings, line => line == NotNeeded);
        Assert.False(Prefs.HasKey("idfaAuthorizationTotalTryCount"));
        Assert.False(Prefs.HasKey("idfaAuthorizationInGameInitialShown"));
    }

    [Fact]
    public void ARemotelyDisabledRequestMarksNothing()
    {
        _gm.SeedSettings("""{"idfaAuthorizationEnabled":false}""");
        _gm.StartOffline();

        VesGmIDFAController.RequestAuthorization(atStart: false, isInitial: true);

        // The key must be missing altogether, not stored as 0, so a request made after
        // authorization is enabled again can still count as the first.
        Assert.False(Prefs.HasKey("idfaAuthorizationRequested"));
    }

    [Fact]
    public void WithTheCustomScreenTheGameIsAskedAndNoRequestIsMarked()
    {
        _gm.SeedSettings("""{"idfaAuthorizationWithCustomUi":true}""");
        _gm.StartOffline();
        var asked = new List<(bool, bool)>();
        VesGmIDFAController.IDFACustomUiAuthorizationInitiated += (atStart, isInitial) => asked.Add((atStart, isInitial));

        // Triggering hands the choice to the game through the event, with both arguments passed on
        // unchanged. The mark is left for the moment when the game really requests authorization.
        VesGmIDFAController.TriggerRequestAuthorization(atStart: true, isInitial: false);

        Assert.Equal([(true, false)], asked);
        Assert.False(VesGmIDFAController.IDFAAuthorizationRequested);
    }
}
