using VesperUtils.Models;

namespace VesperGM;

/// <summary>
/// Impressions of one network and ad unit format, summed. The one-letter public fields, in this
/// order, are the stored form; the properties are for the game.
/// </summary>
public struct ImpressionData
{
    public string n;
    public string? g;
    public string f;
    public int c;
    public float r;
    public string? v;

    public ImpressionData(string adNetwork, string? adGroupType, string adUnitFormat, int watchCount, float adRevenue, string? mopubSdkVersion)
    {
        n = adNetwork;
        g = adGroupType;
        f = adUnitFormat;
        c = watchCount;
        r = adRevenue;
        v = mopubSdkVersion;
    }

    public readonly string AdNetwork => n;
    public readonly string? AdGroupType => g;
    public readonly string AdUnitFormat => f;
    public readonly int WatchCount => c;
    public readonly float AdRevenue => r;
    public readonly string? MopubSdkVersion => v;

    /// <summary>Records of one network and format are summed under this key.</summary>
    internal readonly string AggregateKey => n + "_" + f;

    /// <summary>The impression text's format name of an ad format, or null for formats that carry none.</summary>
    internal static string? FormatText(AdFormat adFormat) => adFormat switch
    {
        AdFormat.Banner => "Banner",
        AdFormat.Interstitial => "Fullscreen",
        AdFormat.RewardedVideo => "Rewarded Video",
        _ => null,
    };
}

/// <summary>The impression text: all of this run's records.</summary>
public sealed class ImpressionDataContainer
{
    public List<ImpressionData> impressionDataList = new();
}

/// <summary>One session-data entry waiting for the backend: its key, packed play time and impression text.</summary>
public struct SentSessionData
{
    public string k;
    public int d;
    public string i;

    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key;
        d = duration;
        i = impressionData;
    }

    public readonly string Key => k;
    public readonly int Duration => d;
    public readonly string ImpressionData => i;
}

/// <summary>The session-data text: the entries not yet taken by the backend, oldest first.</summary>
public sealed class SentSessionDataContainer
{
    public List<SentSessionData> impressionDataList = new();

    public List<SentSessionData> SentImpressionDataList => impressionDataList;
}
