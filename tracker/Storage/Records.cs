namespace Tracker.Storage;

/// <summary>What "/initialize" tells about a device; the player row is keyed by game and device.</summary>
internal sealed record PlayerRegistration(
    long GameId, string DeviceId, long Platform, long? Environment, long? UserAge, string? Lang,
    string? DeviceModel, string? DeviceOs, string? ClientVersion, string? AdvertiserId);

/// <summary>One step record of a progress upload.</summary>
internal sealed record ProgressRecord(string StepName, long StepCount, long StepDuration, long Status);

internal sealed record SessionReport(long Duration, long Rewarded, long Interstitial, long Banner);

/// <summary>One keyed session-data entry: play time and the impression text packed with it.</summary>
internal sealed record SessionDataEntry(string Key, long Duration, long Impressions, string ImpressionData);

internal sealed record PaymentReport(bool IsSubscription, string Receipt, decimal? Price, string? Currency, bool UserInitiated);

internal sealed record PerformanceReport(string? DeviceModel, string? DeviceOs, long QualitySetting, long InitialFps, long FinalFps);

/// <summary>The outcome of a write that names a player: null when the player is not one of the
/// game's, otherwise the write's own result.</summary>
internal readonly record struct PlayerWrite<T>(bool PlayerKnown, T Result)
{
    public static PlayerWrite<T> Unknown => new(false, default!);
}
