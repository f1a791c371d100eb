/*
 * Tests how AnswerCheck judges a backend's answer as taken, to be retried or refused for good.
 * RuleOf maps an endpoint to a rule, and Judge applies that rule to the HTTP status, the body and
 * any transport failure, giving a verdict, a cause, whether the backend was out of reach and a
 * retry delay. Tables fix exact verdicts and cause texts for chosen answers; CsCheck properties
 * then test relations that must hold for random ones. The tests call AnswerCheck directly, with no
 * engine host or network.
 */
using CsCheck;
using Engine;
using VesperGM;

namespace Sdk.Tests.Gm;

public class AnswerCheckTests
{
    // One endpoint of each rule.
    private const string Code = "payment";
    /// <summary>
    /// In the rows below, this rule takes a JSON object with a 2xx status even without a code or
    /// with code 7; a code of -1 or one that is no integer is retried.
    /// </summary>
    private const string Progress = "updatePlayerProgress";
    /// <summary>
    /// Here the status must be exactly 200 (204 is retried), but the body may be empty or plain
    /// text. An HTML page, or a code that is present and not zero, still means a retry.
    /// </summary>
    private const string Status = "updateSessionData";
    /// <summary>
    /// Verdicts are kept as names, which the tests compare with the verdict's ToString.
    /// </summary>
    private const string Taken = nameof(AnswerVerdict.Taken);
    private const string Retry = nameof(AnswerVerdict.Retry);
    private const string Refused = nameof(AnswerVerdict.Refused);

    /// <summary>
    /// Compares with a reference endpoint instead of naming the rule, so the rows of the big table
    /// hold for these endpoints too.
    /// </summary>
    [Theory]
    [InlineData("initialize", Code)]
    [InlineData("updatePlayerPushAttributes", Code)]
    [InlineData("performance", Code)]
    [InlineData("updateSessionDataSuccess", Status)]
    [InlineData("updatePlayerAbTestAttributes", Status)]
    [InlineData("updatePlayerAdvertiserId", Status)]
    public void EachEndpointHasItsRule(string endpoint, string sameAs) => Assert.Equal(AnswerCheck.RuleOf(sameAs), AnswerCheck.RuleOf(endpoint));

    /// <summary>
    /// The order of the checks shows in the rows. A failing status outranks the code in the body,
    /// so 503 with code -1 reads "HTTP 503". A client error is refused only when its body is a JSON
    /// object: 404 with an error object is final, while 404 with a page is retried. 408 and 429 are
    /// retried even with an object.
    /// </summary>
    public static TheoryData<string, long, string, string, string> Answers => new()
    {
        // endpoint, HTTP status, body, verdict, cause
        { Code, 200, """{"ServerReturnCode":0,"playerId":7}""", Taken, "" },
        { Code, 200, """{"ServerReturnCode":"0"}""", Taken, "" },
        { Code, 200, """{"ServerReturnCode":0.0}""", Taken, "" },
        { Code, 200, """{"ServerReturnCode":-1}""", Retry, "wrong key or game id (ServerReturnCode -1)" },
        { Code, 200, """{"ServerReturnCode":"-1"}""", Retry, "wrong key or game id (ServerReturnCode -1)" },
        { Code, 200, """{"ServerReturnCode":5}""", Retry, "ServerReturnCode 5" },
        { Code, 200, """{"ServerReturnCode":"abc"}""", Retry, "bad answer: ServerReturnCode is no integer" },
        { Code, 200, """{"ServerReturnCode":true}""", Retry, "bad answer: ServerReturnCode is no integer" },
        { Code, 200, """{"ServerReturnCode":0.5}""", Retry, "bad answer: ServerReturnCode is no integer" },
        { Code, 200, """{"ServerReturnCode":null}""", Retry, "bad answer: no ServerReturnCode" },
        { Code, 200, "{}", Retry, "bad answer: no ServerReturnCode" },
        { Code, 200, "", Retry, "bad answer: not a JSON object" },
        { Code, 200, "[0]", Retry, "bad answer: not a JSON object" },
        { Code, 200, "<html><body>Sign in</body></html>", Retry, "bad answer: an HTML page" },
        { Code, 201, """{"ServerReturnCode":0}""", Retry, "HTTP 201" },
        { Code, 500, """{"ServerReturnCode":0}""", Retry, "HTTP 500" },
        { Code, 503, """{"ServerReturnCode":-1,"error":"busy"}""", Retry, "HTTP 503" },
        { Code, 400, """{"ServerReturnCode":1,"error":"field \"x\" is missing"}""", Refused, "HTTP 400" },
        { Code, 400, "bad request", Retry, "HTTP 400" },
        { Code, 408, """{"ServerReturnCode":1}""", Retry, "HTTP 408" },
        { Code, 429, """{"ServerReturnCode":1}""", Retry, "HTTP 429" },

        { Progress, 200, """{"ServerReturnCode":0,"storedRecords":2}""", Taken, "" },
        { Progress, 200, "{}", Taken, "" },
        { Progress, 200, """{"ServerReturnCode":null}""", Taken, "" },
        { Progress, 200, """{"ServerReturnCode":"0"}""", Taken, "" },
        { Progress, 200, """{"ServerReturnCode":7}""", Taken, "" },
        { Progress, 201, """{"ok":true}""", Taken, "" },
        { Progress, 200, """{"ServerReturnCode":-1}""", Retry, "wrong key or game id (ServerReturnCode -1)" },
        { Progress, 200, """{"ServerReturnCode":"-1"}""", Retry, "wrong key or game id (ServerReturnCode -1)" },
        { Progress, 200, """{"ServerReturnCode":"abc"}""", Retry, "bad answer: ServerReturnCode is no integer" },
        { Progress, 200, "", Retry, "bad answer: not a JSON object" },
        { Progress, 200, "  <!DOCTYPE html><html></html>", Retry, "bad answer: an HTML page" },
        { Progress, 302, "{}", Retry, "HTTP 302" },
        { Progress, 502, """{"error":"Bad Gateway"}""", Retry, "HTTP 502" },
        { Progress, 400, """{"ServerReturnCode":1,"error":"field \"progress\" must hold objects"}""", Refused, "HTTP 400" },
        { Progress, 404, """{"error":"no such player"}""", Refused, "HTTP 404" },
        { Progress, 404, "<html>not found</html>", Retry, "HTTP 404" },

        { Status, 200, "", Taken, "" },
        { Status, 200, "OK", Taken, "" },
        { Status, 200, "{}", Taken, "" },
        { Status, 200, """{"ServerReturnCode":"0"}""", Taken, "" },
        { Status, 200, """{"error":"Bad Gateway"}""", Taken, "" },
        { Status, 200, "<html><body>Sign in to the network</body></html>", Retry, "bad answer: an HTML page" },
        // A page saved with a byte order mark keeps it in the decoded text.
        { Status, 200, "\uFEFF<!DOCTYPE html><html><body>Sign in</body></html>", Retry, "bad answer: an HTML page" },
        { Code, 200, "\uFEFF\r\n<html><body>Sign in</body></html>", Retry, "bad answer: an HTML page" },
        { Status, 200, """{"ServerReturnCode":-1}""", Retry, "wrong key or game id (ServerReturnCode -1)" },
        { Status, 200, """{"ServerReturnCode":2}""", Retry, "ServerReturnCode 2" },
        { Status, 200, """{"ServerReturnCode":"x"}""", Retry, "bad answer: ServerReturnCode is no integer" },
        { Status, 204, "", Retry, "HTTP 204" },
        { Status, 403, """{"ServerReturnCode":1}""", Refused, "HTTP 403" },
        { Status, 403, "<html>forbidden</html>", Retry, "HTTP 403" },
        { Status, 503, "", Retry, "HTTP 503" },
    };

    /// <summary>
    /// The unreachable flag is expected from the body text alone, so a new row with an HTML page
    /// must contain "&lt;html" somewhere to be judged rightly here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void JudgesEachAnswerByItsEndpointsRule(string endpoint, long status, string body, string verdict, string cause)
    {
        var judged = AnswerCheck.Judge(AnswerCheck.RuleOf(endpoint), status, body);

        Assert.Equal((verdict, cause), (judged.Verdict.ToString(), judged.Cause));
        // A page in place of the answer comes from something in between, whatever its status.
        Assert.Equal(body.Contains("<html", StringComparison.OrdinalIgnoreCase), judged.Unreachable);
    }

    /// <summary>
    /// An answer that was too large did arrive, so it is the one failure here that does not count
    /// as unreachable.
    /// </summary>
    [Theory]
    [InlineData(HttpFailure.Refused, 0, "connection refused", true)]
    [InlineData(HttpFailure.Reset, 0, "connection reset", true)]
    [InlineData(HttpFailure.Timeout, 0, "time-out", true)]
    [InlineData(HttpFailure.HostNotFound, 0, "host not found", true)]
    [InlineData(HttpFailure.Tls, 0, "secure connection failed", true)]
    [InlineData(HttpFailure.TooLarge, 200, "answer too large", false)]
    public void ATransportFailureIsKeptAndNamed(HttpFailure failure, long status, string cause, bool unreachable)
    {
        foreach (var rule in Enum.GetValues<AnswerRule>())
        {
            // A 200 with an empty body is taken for updateSessionData in the table above, so the
            // row with status 200 passes only if the failure is looked at before the status.
            var judged = AnswerCheck.Judge(rule, status, "", failure);
            Assert.Equal((Retry, cause, unreachable), (judged.Verdict.ToString(), judged.Cause, judged.Unreachable));
        }
    }

    /// <summary>
    /// The usual interval passed in is 10 seconds. For 429 and 503 the delay is the time asked for,
    /// held between that interval and 3600: 45 stays 45, 3 becomes 10 and 1e9 becomes 3600.
    /// </summary>
    [Theory]
    [InlineData(503, 120.0, 120f)]
    [InlineData(429, 45.0, 45f)]
    [InlineData(429, 3.0, 10f)] // never sooner than the usual interval
    [InlineData(500, 120.0, 10f)] // only a busy answer asks to wait
    [InlineData(503, null, 10f)]
    [InlineData(503, 1e9, 3600f)]
    public void ABusyAnswerDelaysTheRetryAsItAsks(long status, double? retryAfter, float delay)
    {
        var judged = AnswerCheck.Judge(AnswerRule.NotMinusOne, status, "", retryAfter: retryAfter);

        Assert.Equal(delay, judged.RetryDelay(10f));
    }

    // ---- properties over random answers -------------------------------------------------------------

    private static readonly Gen<long> StatusGen = Gen.OneOf<long>(
        Gen.OneOf(200L, 201L, 204L, 302L, 400L, 401L, 404L, 408L, 409L, 429L, 500L, 502L, 503L),
        Gen.Long[100, 599]);

    /// <summary>The member's JSON text, or null for no member.</summary>
    private static readonly Gen<string?> CodeGen = Gen.OneOf<string?>(
        Gen.Long.Select(n => (string?)n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int[-3, 3].Select(n => (string?)$"\"{n}\""),
        Gen.OneOf<string?>(null, "null", "true", "\"abc\"", "0.0", "1.5", "[]", "{}", "\"\""));

    /// <summary>
    /// Mixes objects with and without a code, pages behind white space or a byte order mark, broken
    /// or non-object JSON, and arbitrary strings. A null code leaves the member out, so null
    /// without the extra member gives {}, while the text "null" gives {"ServerReturnCode":null}.
    /// </summary>
    private static readonly Gen<string> BodyGen = Gen.OneOf<string>(
        Gen.Select(CodeGen, Gen.Bool, (code, extra) =>
            "{" + string.Join(",", new[] { code is null ? null : "\"ServerReturnCode\":" + code, extra ? "\"x\":1" : null }.Where(m => m is not null)) + "}"),
        Gen.Select(Gen.OneOf("", " ", "\n\t", "\uFEFF"), Gen.OneOf("<html>", "<!DOCTYPE html>", "<HTML><body>"), (space, tag) => space + tag + "portal"),
        Gen.OneOf("", "OK", "[0]", "0", "not json", "{\"ServerReturnCode\":0"),
        Gen.String);

    /// <summary>
    /// Draws from the enum itself, so a rule added later is covered by the properties without a
    /// change here.
    /// </summary>
    private static readonly Gen<AnswerRule> RuleGen = Gen.Enum<AnswerRule>();

    /// <summary>
    /// Numbers and quoted integers must agree in cause as well as verdict, for example -1 and "-1"
    /// under a status of 200.
    /// </summary>
    [Fact]
    public void ACodeReadsTheSameAsANumberAndAsIntegerText()
    {
        Gen.Select(RuleGen, StatusGen, Gen.Long).Sample((rule, status, code) =>
        {
            // The invariant culture keeps the minus sign a plain hyphen, which JSON needs for a
            // negative number.
            var text = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var asNumber = AnswerCheck.Judge(rule, status, "{\"ServerReturnCode\":" + text + "}");
            var asText = AnswerCheck.Judge(rule, status, "{\"ServerReturnCode\":\"" + text + "\"}");
            return asNumber.Verdict == asText.Verdict && asNumber.Cause == asText.Cause;
        });
    }

    [Fact]
    public void EveryAnswerGetsOneConsistentVerdict()
    {
        Gen.Select(RuleGen, StatusGen, BodyGen).Sample((rule, status, body) =>
        {
            var judged = AnswerCheck.Judge(rule, status, body);
            // Parsed here separately, so the expectation does not lean on the verdict under test.
            var isObject = JsonReader.TryParse(body, out var value) && value.Kind == JsonKind.Object;
            // 408 and 429 are left out because they ask the client to try again, so they must not
            // lead to a refusal.
            var clientError = status is >= 400 and < 500 and not 408 and not 429;
            // The arms together fix refusals in both directions. Taken needs a 2xx status and the
            // last arm rules out a client error with an object, so 404 with {} can only be
            // Refused, and Refused can occur nowhere else.
            return judged.Verdict switch
            {
                // Only a success status, never a markup page, and a reason exactly when not taken.
                AnswerVerdict.Taken => status is >= 200 and < 300 && !AnswerCheck.IsMarkup(body) && judged.Cause == "",
                // For good only on the backend's own word: a client error carried in a JSON object.
                AnswerVerdict.Refused => clientError && isObject && judged.Cause == "HTTP " + status,
                _ => judged.Cause != "" && !(clientError && isObject),
            };
        });
    }

    [Fact]
    public void WhatTheStrictestRuleTakesEveryRuleTakes()
    {
        // Written as an implication: either the strictest rule does not take the answer, or both
        // others do. The reverse need not hold, since updatePlayerProgress takes code 7 and
        // payment does not.
        Gen.Select(StatusGen, BodyGen).Sample((status, body) =>
            !AnswerCheck.Judge(AnswerRule.CodeZero, status, body).Taken
            || (AnswerCheck.Judge(AnswerRule.NotMinusOne, status, body).Taken && AnswerCheck.Judge(AnswerRule.Status200, status, body).Taken));
    }

    [Fact]
    public void NoAnswerAtAllIsAlwaysKept()
    {
        // None is filtered out because it stands for no transport failure. With any other value
        // the verdict must be Retry, even if the random body happens to be an object with code 0.
        Gen.Select(RuleGen, BodyGen, Gen.Enum<HttpFailure>().Where(f => f != HttpFailure.None)).Sample((rule, body, failure) =>
            AnswerCheck.Judge(rule, 0, body, failure).Verdict == AnswerVerdict.Retry);
    }
}
