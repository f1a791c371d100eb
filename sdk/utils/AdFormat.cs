namespace VesperUtils.Models;

/// <summary>The kinds of advertisement a game can report as watched.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
