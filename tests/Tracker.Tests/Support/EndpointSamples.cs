namespace Tracker.Tests.Support;

/// <summary>A valid request for each endpoint, as the game client sends it, for a given player.</summary>
public static class EndpointSamples
{
    public static readonly IReadOnlyDictionary<string, Func<long, (string Name, string Value)[]>> Fields =
        new Dictionary<string, Func<long, (string, string)[]>>
        {
            ["/initialize"] = _ => TrackerClient.InitializeFields("device-sample"),
        };

    public static TheoryData<string> Paths => new(Fields.Keys);
}
