using Engine;
using VesperGM;

namespace Sdk.Tests.Gm;

/// <summary>
/// Answers a backend may send that are odd in an optional member only: each is taken, the odd
/// member is treated as absent, and what was skipped is named in a warning.
/// </summary>
[Collection(SdkCollection.Name)]
public class InitializeAnswerToleranceTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>, IDisposable
{
    private readonly GmHarness _gm = new(fixture.Tracker);

    public void Dispose() => _gm.Dispose();

    private static string Answer(string members, string gameSettings = "{}") =>
        "{\"ServerReturnCode\":0,\"playerId\":42,\"gameSettings\":" + System.Text.Json.JsonSerializer.Serialize(gameSettings) +
        ",\"settings\":\"{}\"" + members + "}";

    public static TheoryData<string, string, long?, string?> Answers => new()
    {
        // answer, what the warning names (none: no warning), server time taken (ms), store id after the merge
        { Answer(",\"abTestId\":null,\"serverTime\":null"), "", null, null },
        { Answer(",\"serverTime\":\"1700000000000\""), "", 1_700_000_000_000, null },
        { Answer(",\"serverTime\":0"), "\"serverTime\" is 0", null, null },
        { Answer(",\"serverTime\":-5"), "\"serverTime\" is -5", null, null },
        { Answer(",\"serverTime\":\"now\""), "\"serverTime\" is no integer", null, null },
        { Answer("", """{"minClientVersion":"high","trackProgress":true,"appStoreId":"55"}"""), "game setting \"minClientVersion\"", null, "55" },
        { Answer("", """{"appStoreId":null,"trackProgress":true}"""), "", null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void IsTakenWithTheOddMemberLeftOut(string answer, string warning, long? serverTime, string? appStoreId)
    {
        _gm.Tracker.Script.Respond("/initialize", 200, answer);
        _gm.Start();
        _gm.RunUntilInitialized();

        Assert.Equal(42, VesGm.PlayerId);
        Assert.Equal(0, _gm.Config!.AbTestId);
        Assert.True(VesGm.GameSettings.TrackProgress || !answer.Contains("trackProgress"));
        Assert.Equal(0f, VesGm.GameSettings.MinClientVersion);
        Assert.Equal(appStoreId ?? _gm.GameSettings.AppStoreId, VesGm.GameSettings.AppStoreId);
        if (serverTime is { } ms) Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(ms), VesGm.ServerTime);
        else Assert.Equal(Clock.UtcNow, VesGm.ServerTimeNow);
        if (warning.Length == 0) Assert.DoesNotContain(_gm.Sdk.Warnings, w => w.StartsWith("[VesGm]", StringComparison.Ordinal));
        else Assert.Contains(_gm.Sdk.Warnings, w => w.StartsWith("[VesGm] [InitializeRoutine]: ", StringComparison.Ordinal) && w.Contains(warning));
        Assert.Single(_gm.Tracker.Requests.To("/initialize"));
    }
}
