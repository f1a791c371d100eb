/*
 * Runs the SDK as game 1 against a tracker with default options, so a setting that the SDK reads
 * but the development game lacks surfaces as a "does not exist" error.
 */
using Tests.Support;
using Tracker;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class DefaultTrackerTests
{
    [Fact]
    public async Task TheDevelopmentGameAnswersEverySettingTheSdkReads()
    {
        await using var tracker = await TestTracker.StartAsync(new TrackerServerOptions(), TestContext.Current.CancellationToken);
        var gm = new ControllerHarness(tracker);
        gm.StartInitialized(1);
        gm.RunFrames(5);
        Assert.DoesNotContain(gm.Sdk.Errors, e => e.Contains("does not exist"));
        Assert.True(VesperGM.VesGm.RemoteSettings.HasKey("idfaAuthorizationInterval"));
    }
}
