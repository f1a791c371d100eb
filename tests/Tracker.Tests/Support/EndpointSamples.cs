/*
 * Holds well-formed form fields for each endpoint, keyed by path, so that tests can run one case
 * per endpoint and FormFuzzer can grow damaged requests from good ones. Each entry is a function
 * of the player id, and the path lists are derived from the same table, so a new entry joins them
 * by itself. Apart from /initialize, whose fields come from TrackerClient, the samples carry no
 * clientApiVersion, secretKey or gameId; FormFuzzer puts those in front.
 */
namespace Tracker.Tests.Support;

/// <summary>A valid request for each endpoint, as the game client sends it, for a given player.</summary>
public static class EndpointSamples
{
    public const string Progress =
        """[{"stepName":"GameStart","stepCount":1,"stepDuration":0,"status":1},{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1}]""";

    /// <summary>
    /// Three dollar signs make only triple braces a placeholder, so the JSON's own braces stay
    /// literal. Player 7 with the default seconds gives the key 7_1767322800, the first key in the
    /// /updateSessionDataSuccess sample.
    /// </summary>
    public static string SessionData(long playerId, long seconds = 1767322800) =>
        $$$"""{"impressionDataList":[{"k":"{{{playerId}}}_{{{seconds}}}","d":30,"i":"{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":2,\"r\":0,\"v\":\"\"}]}"}]}""";

    public static readonly IReadOnlyDictionary<string, Func<long, (string Name, string Value)[]>> Fields =
        new Dictionary<string, Func<long, (string, string)[]>>
        {
            ["/initialize"] = _ => TrackerClient.InitializeFields("device-sample"),
            ["/updatePlayerProgress"] = p => [("playerId", $"{p}"), ("progress", Progress)],
            ["/updateSession"] = p =>
                [("playerId", $"{p}"), ("duration", "95"), ("rewardedWatched", "1"), ("interstitialWatched", "2"), ("bannerWatched", "3")],
            ["/updateSessionData"] = p => [("playerId", $"{p}"), ("sessionData", SessionData(p))],
            ["/updateSessionDataSuccess"] = p => [("keys", $"{p}_1767322800,{p}_1767322830")],
            ["/payment"] = p =>
                [("playerId", $"{p}"), ("isSubscription", "0"), ("receipt", "receipt-text"), ("price", "1.99"), ("currency", "EUR"), ("userInitiated", "1")],
            ["/updatePlayerPushAttributes"] = p => [("playerId", $"{p}"), ("pushToken", "push-token")],
            ["/updatePlayerAbTestAttributes"] = p => [("playerId", $"{p}"), ("abTestId", "7"), ("abTestGroup", "2")],
            ["/updatePlayerAdvertiserId"] = p => [("playerId", $"{p}"), ("advertiserId", "6d5f0a3e-0000-4000-8000-000000000001")],
            ["/performance"] = _ =>
                [("deviceModel", "Desktop"), ("deviceOs", "Linux"), ("qualitySetting", "8"), ("initialFps", "41"), ("finalFps", "58")],
        };

    /// <summary>Endpoints whose request names a player.</summary>
    public static IEnumerable<string> WithPlayer => Fields.Keys.Where(p => Fields[p](1).Any(f => f.Name == "playerId"));

    public static TheoryData<string> Paths => new(Fields.Keys);
    /// <summary>
    /// Leaves out /updateSessionDataSuccess: it carries the id only inside its keys, not in a
    /// playerId field.
    /// </summary>
    public static TheoryData<string> PlayerPaths => new(WithPlayer);
}
