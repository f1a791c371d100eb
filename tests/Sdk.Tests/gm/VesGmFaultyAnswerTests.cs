/*
 * Feeds VesGm one bad answer to "/initialize" per row and checks that it leaves no trace and that
 * the retry succeeds. Each row of Faults scripts the tracker for a single request, so the second
 * request gets the tracker's regular answer. The test first runs to the Failed status and looks at
 * the untouched state, then runs on until initialized and checks the statuses and the number of
 * requests.
 */
using Engine;
using Tracker.Testing;
using VesperGM;
using Status = VesperGM.VesGm.InitializationStatus;

namespace Sdk.Tests.Gm;

/// <summary>Every answer that must not be taken: the attempt fails, nothing of it is applied, and the retry succeeds.</summary>
[Collection(SdkCollection.Name)]
public class VesGmFaultyAnswerTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>, IDisposable
{
    /// <summary>
    /// A new harness for each row, on the one tracker that the class shares.
    /// </summary>
    private readonly GmHarness _gm = new(fixture.Tracker);

    /// <summary>
    /// The limit of one use is what lets the retry through to the real tracker.
    /// </summary>
    private static Action<AnswerScript> Answer(string body, int status = 200) => script => script.Respond("/initialize", status, body, times: 1);

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// Each row holds a name, the script and a piece of the expected error. Several bodies differ
    /// from a valid answer in one point: the HTTP 500 row has a good body, so the status alone must
    /// fail it. "gameSettings" has to be a string that contains a JSON object, so a plain object,
    /// loose text and "[1]" are refused. An abTestId of 3000000000 is above the int maximum of
    /// 2147483647. The padding is 1 &lt;&lt; 20 = 1048576 characters, so the other fields push the
    /// answer over 1 MiB.
    /// </summary>
    public static TheoryData<string, Action<AnswerScript>, string> Faults => new()
    {
        { "HTTP 500", Answer("""{"ServerReturnCode":0,"playerId":5,"gameSettings":"{}","settings":"{}"}""", 500), "responseCode: 500" },
        { "return code 1", Answer("""{"ServerReturnCode":1,"playerId":5,"gameSettings":"{}"}"""), "responseCode: 200" },
        { "no JSON", Answer("Service Unavailable"), "text: Service Unavailable" },
        { "return code -1 as text", Answer("""{"ServerReturnCode":"-1","playerId":5,"gameSettings":"{}","settings":"{}"}"""), "responseCode: 200" },
        // A refusal for good elsewhere, but without a start nothing else can go: tried again.
        { "HTTP 400 with a JSON object", Answer("""{"ServerReturnCode":1,"error":"field "platform" is missing"}""", 400), "responseCode: 400" },
        { "a portal's page", Answer("<html><body>Sign in</body></html>"), "text: <html>" },
        { "no playerId", Answer("""{"ServerReturnCode":0,"gameSettings":"{}","settings":"{}"}"""), "\"playerId\"" },
        { "playerId 0", Answer("""{"ServerReturnCode":0,"playerId":0,"gameSettings":"{}","settings":"{}"}"""), "\"playerId\"" },
        { "playerId as text", Answer("""{"ServerReturnCode":0,"playerId":"5","gameSettings":"{}","settings":"{}"}"""), "\"playerId\"" },
        { "no gameSettings", Answer("""{"ServerReturnCode":0,"playerId":5,"settings":"{}"}"""), "\"gameSettings\"" },
        { "gameSettings as object", Answer("""{"ServerReturnCode":0,"playerId":5,"gameSettings":{"trackProgress":true},"settings":"{}"}"""), "\"gameSettings\"" },
        { "gameSettings not JSON", Answer("""{"ServerReturnCode":0,"playerId":5,"gameSettings":"trackProgress=1","settings":"{}"}"""), "\"gameSettings\"" },
        { "gameSettings an array", Answer("""{"ServerReturnCode":0,"playerId":5,"gameSettings":"[1]","settings":"{}"}"""), "\"gameSettings\"" },
        { "abTestId without group", Answer("""{"ServerReturnCode":0,"playerId":5,"abTestId":3,"gameSettings":"{}","settings":"{}"}"""), "\"abTestGroup\"" },
        { "abTestGroup as text", Answer("""{"ServerReturnCode":0,"playerId":5,"abTestId":3,"abTestGroup":"2","gameSettings":"{}","settings":"{}"}"""), "\"abTestGroup\"" },
        { "abTestId too large", Answer("""{"ServerReturnCode":0,"playerId":5,"abTestId":3000000000,"abTestGroup":2,"gameSettings":"{}","settings":"{}"}"""), "\"abTestId\"" },
        { "answer over 1 MiB", Answer("{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\",\"settings\":\"{}\",\"pad\":\"" + new string('x', 1 << 20) + "\"}"), "larger than 1 MiB" },
        { "connection dropped", script => script.Abort("/initialize", times: 1), "responseCode: 0" },
        { "answer cut short", script => script.Truncate("/initialize", 200, """{"ServerReturnCode":0,"playerId":5,"gameSettings":"{}","settings":"{}"}""", keepBytes: 20, times: 1), "responseCode: 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void IsRetriedAndNeverHalfApplied(string fault, Action<AnswerScript> script, string logged)
    {
        // The name only labels the row in the test results.
        _ = fault;
        // Scripted before Start, so that the first request meets the fault.
        script(_gm.Tracker.Script);
        var initialized = 0;
        VesGm.Initialized += (_, _) => initialized++;
        _gm.Start();
        Assert.True(_gm.RunUntil(() => VesGm.Status == Status.Failed, 50));

        Assert.Equal(0, VesGm.PlayerId);
        Assert.False(VesGm.IsInitialized);
        Assert.Equal(0, _gm.Config!.AbTestId);
        // A taken answer would give 1.5 here, as it does after the retry below.
        Assert.Equal(0f, VesGm.GameSettings.MinClientVersion);
        Assert.True(VesGm.GameSettings.SubscriptionEnabled);
        Assert.Equal(0, initialized);
        Assert.False(Prefs.HasKey("settings"));
        // One failure means one such error; the retry that succeeds adds none. The piece from the
        // row shows that the attempt failed for the intended reason.
        var error = Assert.Single(_gm.Sdk.Errors, line => line.StartsWith("[VesGm] : Initialization FAILED!\nresponseCode: ", StringComparison.Ordinal));
        Assert.Contains(logged, error);

        _gm.RunUntilInitialized();
        // The retry reports Initializing again and then RetryingToSolveConnectionProblems, a
        // status that the first attempt doesn't have.
        Assert.Equal([Status.Initializing, Status.Failed, Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized], _gm.Statuses);
        Assert.Equal(1, initialized);
        Assert.Equal(1.5f, VesGm.GameSettings.MinClientVersion);
        // The faulty request and the retry, also where the connection was dropped or cut.
        Assert.Equal(2, _gm.Tracker.Requests.To("/initialize").Count);
    }
}
