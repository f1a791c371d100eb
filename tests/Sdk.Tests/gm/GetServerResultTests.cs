/*
 * Checks how VesGmHelper.GetServerResult judges a response body. Only a ServerReturnCode of 0, as
 * a number or as numeric text, is accepted; each other row of Bodies expects a refusal with one
 * exact error line. The host collects the log lines, and the static log switch decides whether any
 * are written.
 */
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm;

[Collection(SdkCollection.Name)]
public class GetServerResultTests
{
    private readonly SdkHost _host = new();

    /// <summary>
    /// xunit builds a new instance for each test, so the switch is on again even after the test
    /// that turns it off.
    /// </summary>
    public GetServerResultTests() => VesperLog.VesLog.IsDebugModeOn = true;

    /// <summary>
    /// The logged code alone does not tell the outcome: "abc" and true are logged as code 0 and
    /// still refused. A missing code is logged as -1 without the result part. An array or a bare
    /// number gives that same line but no map, whereas a null code is reported as unparsable.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Bodies => new()
    {
        // body, accepted, answer map given, the error line (none when accepted)
        { """{"ServerReturnCode":0,"playerId":7}""", true, true, null },
        { """{"ServerReturnCode":"0"}""", true, true, null },
        { """{"ServerReturnCode":-1}""", false, true, """[VesGmHelper] : Server Error! ServerReturnCode: -1 result["ServerReturnCode"] = -1""" },
        { """{"ServerReturnCode":5}""", false, true, """[VesGmHelper] : Server Error! ServerReturnCode: 5 result["ServerReturnCode"] = 5""" },
        { """{"ServerReturnCode":"abc"}""", false, true, """[VesGmHelper] : Server Error! ServerReturnCode: 0 result["ServerReturnCode"] = abc""" },
        { """{"ServerReturnCode":"2"}""", false, true, """[VesGmHelper] : Server Error! ServerReturnCode: 2 result["ServerReturnCode"] = 2""" },
        { """{"ServerReturnCode":true}""", false, true, """[VesGmHelper] : Server Error! ServerReturnCode: 0 result["ServerReturnCode"] = True""" },
        { """{"playerId":7}""", false, true, "[VesGmHelper] : Server Error! ServerReturnCode: -1" },
        { """{"ServerReturnCode":null}""", false, false, """[VesGmHelper] : Response CAN NOT be parsed: {"ServerReturnCode":null}""" },
        { "[0]", false, false, "[VesGmHelper] : Server Error! ServerReturnCode: -1" },
        { "0", false, false, "[VesGmHelper] : Server Error! ServerReturnCode: -1" },
        { """{"ServerReturnCode":0""", false, false, """[VesGmHelper] : Response CAN NOT be parsed: {"ServerReturnCode":0""" },
        { "<html>Bad gateway</html>", false, false, "[VesGmHelper] : Response CAN NOT be parsed: <html>Bad gateway</html>" },
        { "", false, false, "[VesGmHelper] : Response CAN NOT be parsed: " },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void JudgesTheBodyAndLogsWhy(string body, bool accepted, bool hasMap, string? errorLine)
    {
        var result = VesGmHelper.GetServerResult(body, out var map);

        Assert.Equal(accepted, result);
        Assert.Equal(hasMap, map is not null);
        // Comparing the whole list also catches a second error line, or any line for an accepted
        // body.
        Assert.Equal(errorLine is null ? [] : [errorLine], _host.Errors);
    }

    [Fact]
    public void TheAnswerMapKeepsTheMembersInOrder()
    {
        Assert.True(VesGmHelper.GetServerResult("""{"b":1,"ServerReturnCode":0,"a":"x"}""", out var map));
        // "b" comes before "a" here, so sorted keys would fail.
        Assert.Equal(["b", "ServerReturnCode", "a"], map!.Keys);
    }

    [Fact]
    public void WritesNothingWhileTheLogSwitchIsOff()
    {
        VesperLog.VesLog.IsDebugModeOn = false;
        // The refusal itself must not depend on the switch; only the log line does.
        Assert.False(VesGmHelper.GetServerResult("nope", out _));
        Assert.Empty(_host.Log.Lines);
    }
}
