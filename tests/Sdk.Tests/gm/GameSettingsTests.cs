/*
 * Checks how the backend's game settings text becomes a VesGmGameSettings and how CopyFrom merges
 * it into the settings already held. A member left out is read as a null text, a zero version or a
 * false switch. The merge takes null and zero as not sent and keeps the held value, but it copies
 * a false switch. PersistentProgressEnabled stays as the constructor set it, whatever the backend
 * sends.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm;

public class GameSettingsTests
{
    /// <summary>
    /// Asserts the parse first, with the parser's error as the message, so malformed test JSON is
    /// not mistaken for a wrong merge.
    /// </summary>
    private static VesGmGameSettings Read(string json)
    {
        var read = RecordSerializer.FromJson<VesGmGameSettings>(json);
        Assert.True(read.Ok, read.Error);
        return read.Value;
    }

    /// <summary>
    /// Each text is different, so two swapped fields would fail. Some properties differ in name
    /// from their member: "adjustFirstOpenEvent" is read back through AdjustFirstOpenEventToken.
    /// The unknown member is an array, so skipping has to cope with nested values too.
    /// </summary>
    [Fact]
    public void TheBackendsTextFillsTheFieldsOfTheSameNameAndIgnoresOthers()
    {
        var settings = Read("""
            {"adjustFirstOpenEvent":"fo","adjustFirstLevelCompletedEvent":"flc","adjustInterstitialAttemptEvent":"ia",
             "adjustInterstitialShowEvent":"is","adjustRewardedShowEvent":"rs","adjustPaymentInitEvent":"pi","adjustGiftEvent":"g",
             "minClientVersion":1.6,"appStoreId":"123","trackProgress":true,"pushEnabled":true,"liveTuneEnabled":true,
             "subscriptionEnabled":true,"leaderboardEnabled":true,"legacyMarketingEnabled":true,"unknown":[1,2]}
            """);

        Assert.Equal(["fo", "flc", "ia", "is", "rs", "pi", "g"],
            [settings.AdjustFirstOpenEventToken, settings.AdjustFirstLevelCompletedEvent, settings.AdjustInterstitialAttemptEvent,
             settings.AdjustInterstitialShowEvent, settings.AdjustRewardedShowEvent, settings.AdjustPaymentInitEventToken, settings.AdjustGiftEventToken]);
        Assert.Equal(1.6f, settings.MinClientVersion);
        Assert.Equal("123", settings.AppStoreId);
        Assert.True(settings.TrackProgress && settings.PushEnabled && settings.LiveTuneEnabled && settings.SubscriptionEnabled
                    && settings.LeaderboardEnabled && settings.LegacyMarketingEnabled);
    }

    [Fact]
    public void AMergeKeepsTextsAndVersionTheBackendLeftOutButTakesEverySwitch()
    {
        var held = new VesGmGameSettings("com.vesper.escalators", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        held.CopyFrom(Read("""{"minClientVersion":1.5,"adjustGiftEvent":"gift","trackProgress":true}"""));
        // This second answer omits "trackProgress", which turns the true from the first answer
        // back to false, while the version 1.5 and the gift text survive.
        held.CopyFrom(Read("""{"adjustFirstOpenEvent":"","liveTuneEnabled":true}"""));

        Assert.Equal("com.vesper.escalators", held.AppStoreId);
        Assert.Equal(1.5f, held.MinClientVersion);
        Assert.Equal("gift", held.AdjustGiftEventToken);
        Assert.Equal("", held.AdjustFirstOpenEventToken); // an empty text counts as set
        Assert.Null(held.AdjustRewardedShowEvent);
        Assert.True(held.LiveTuneEnabled);
        Assert.False(held.TrackProgress);
        Assert.False(held.SubscriptionEnabled);
        Assert.False(held.LegacyMarketingEnabled);
        Assert.True(held.PersistentProgressEnabled);
    }

    /// <summary>
    /// In the first row a version of 0 counts as not sent, so the held 2 stays while the store id
    /// changes. The last row names the local switch outright and still changes nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"appStoreId":"999","minClientVersion":0}""", "999", 2f)]
    [InlineData("""{"minClientVersion":2.5}""", "com.vesper.escalators", 2.5f)]
    [InlineData("""{"PersistentProgressEnabled":false}""", "com.vesper.escalators", 2f)]
    public void TheStoreIdAndVersionChangeOnlyWhenSent(string backend, string storeId, float minClientVersion)
    {
        var held = new VesGmGameSettings("com.vesper.escalators", false, false, persistentProgressEnabled: true);
        held.CopyFrom(Read("""{"minClientVersion":2}"""));

        held.CopyFrom(Read(backend));

        Assert.Equal(storeId, held.AppStoreId);
        Assert.Equal(minClientVersion, held.MinClientVersion);
        Assert.True(held.PersistentProgressEnabled);
    }
}
