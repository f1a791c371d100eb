namespace VesperGM;

/// <summary>The game's own switches, set with its scene on the lifecycle controller.</summary>
[Serializable]
public sealed class GameSettings
{
    /// <summary>The game's numeric id in the Apple App Store (used on iOS).</summary>
    public string AppStoreId = "";

    /// <summary>Keep running progress steps across restarts.</summary>
    public bool PersistentProgressEnabled;

    public bool SubscriptionEnabled;

    /// <summary>Report sessions once per pause to "/updateSession" instead of as stored session data.</summary>
    public bool LegacyMarketingEnabled;
}
