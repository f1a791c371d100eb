/// <summary>What the command line asked for.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? TrackerUrl { get; init; }
    /// <summary>
    /// GameApp.Run also turns this on itself when the data folder cannot be written and no tracker
    /// URL is set.
    /// </summary>
    public bool Offline { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public bool Uncapped { get; init; }
}
