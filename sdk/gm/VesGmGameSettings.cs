using Engine;

namespace VesperGM;

/// <summary>
/// The per-game switches and values the backend controls. One instance for the whole run: the
/// lifecycle controller creates it, "/initialize" merges the backend's values into it.
/// </summary>
[Serializable]
public sealed class VesGmGameSettings
{
    // Field names are the backend's member names: the record serialiser reads them one to one.
    [SerializeField] private string? adjustFirstOpenEvent;
    [SerializeField] private string? adjustFirstLevelCompletedEvent;
    [SerializeField] private string? adjustInterstitialAttemptEvent;
    [SerializeField] private string? adjustInterstitialShowEvent;
    [SerializeField] private string? adjustRewardedShowEvent;
    [SerializeField] private string? adjustPaymentInitEvent;
    [SerializeField] private string? adjustGiftEvent;
    [SerializeField] private float minClientVersion;
    [SerializeField] private string? appStoreId;
    [SerializeField] private bool trackProgress;
    [SerializeField] private bool pushEnabled;
    [SerializeField] private bool liveTuneEnabled;
    [SerializeField] private bool subscriptionEnabled;
    [SerializeField] private bool leaderboardEnabled;
    [SerializeField] private bool legacyMarketingEnabled;

    /// <summary>Only the editor-set value counts: the backend's copy is never taken.</summary>
    public bool PersistentProgressEnabled;

    public VesGmGameSettings()
    {
    }

    public VesGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;
    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;
    public string? AdjustGiftEventToken => adjustGiftEvent;
    public float MinClientVersion => minClientVersion;
    public string? AppStoreId => appStoreId;
    public bool TrackProgress => trackProgress;
    public bool PushEnabled => pushEnabled;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool SubscriptionEnabled => subscriptionEnabled;
    public bool LeaderboardEnabled => leaderboardEnabled;
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// Takes the backend's record into this one. Texts and the version only when the backend sent
    /// them; the switches always, so a switch the backend leaves out becomes false.
    /// </summary>
    public void CopyFrom(VesGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        adjustFirstOpenEvent = gameSettings.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = gameSettings.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = gameSettings.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = gameSettings.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = gameSettings.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = gameSettings.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = gameSettings.adjustGiftEvent ?? adjustGiftEvent;
        if (Math.Abs(gameSettings.minClientVersion) > float.Epsilon) minClientVersion = gameSettings.minClientVersion;
        appStoreId = gameSettings.appStoreId ?? appStoreId;
        trackProgress = gameSettings.trackProgress;
        pushEnabled = gameSettings.pushEnabled;
        liveTuneEnabled = gameSettings.liveTuneEnabled;
        subscriptionEnabled = gameSettings.subscriptionEnabled;
        leaderboardEnabled = gameSettings.leaderboardEnabled;
        legacyMarketingEnabled = gameSettings.legacyMarketingEnabled;
    }
}
