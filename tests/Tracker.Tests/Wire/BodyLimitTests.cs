/*
 * Sends oversized and malformed bodies to a running tracker and checks that each is answered with
 * HTTP 400 and, in the JSON answers read, return code 1. FormOf builds a form of an exact byte
 * length for the tests around the size limit, both with an announced length and chunked. The sweep
 * over the endpoints instead pads a valid request, so that size is the only ground for refusal,
 * and compares row counts to show that nothing was stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>Bodies the tracker must refuse cleanly: HTTP 400 with a JSON code, never a 500.</summary>
public class BodyLimitTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>
{
    /// <summary>
    /// In bytes, 65,536. The tests hold the server to this exact edge: a body of 65,536 is read,
    /// one of 65,537 is refused for its size.
    /// </summary>
    private const int Limit = 64 * 1024;

    private static string FormOf(int totalLength)
    {
        // The text is pure ASCII, so characters equal bytes. The head takes 84 of them, which
        // leaves 65,452 for "lang" at the limit; a total shorter than the head would throw.
        var head = "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&platform=0&deviceId=big&lang=";
        return head + new string('a', totalLength - head.Length);
    }

    /// <summary>
    /// The flag says whether the body gets past the size check, not whether the request succeeds:
    /// the answer is 400 in all three cases and only the error text differs.
    /// </summary>
    public static TheoryData<string, bool> Sizes => new()
    {
        { "at the limit", true },
        { "one byte over", false },
        { "a megabyte", false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task BodiesUpToTheLimitAreRead(string size, bool accepted)
    {
        var length = size switch { "at the limit" => Limit, "one byte over" => Limit + 1, _ => 1 << 20 };
        using var client = fixture.Client();
        var content = new StringContent(FormOf(length), Encoding.ASCII, "application/x-www-form-urlencoded");

        var answer = await client.SendAsync("/initialize", content);

        // "lang" is longer than any field may be, so a body that is read fails on that field.
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(1, answer.ReturnCode);
        Assert.Equal(accepted, !answer.Json["error"]!.GetValue<string>().Contains("body is larger"));
    }

    [Theory]
    [MemberData(nameof(EndpointSamples.Paths), MemberType = typeof(EndpointSamples))]
    public async Task EveryEndpointRefusesABodyOverTheLimitAndStoresNothing(string path)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-oversized");
        // Counted after the player is initialized, because that call itself stores rows.
        var before = await Rows.CountAllAsync(fixture.Server);
        // A valid request, padded past the limit with one more field.
        var fields = client.Envelope().Concat(EndpointSamples.Fields[path](player)).ToList();
        var valid = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        // Brings the body to exactly one byte over the limit. If the valid form has 200 bytes,
        // 65,537 - 200 - 5 gives 65,332 letters, and "p" needs no escaping, so each adds one byte.
        var padding = Limit + 1 - (int)(await valid.ReadAsByteArrayAsync(TestContext.Current.CancellationToken)).Length - "&pad=".Length;
        fields.Add(("pad", new string('p', padding)));

        var answer = await client.PostFieldsAsync(path, fields);

        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        Assert.Contains("body is larger", answer.Json["error"]!.GetValue<string>());
        Assert.Equal(before, await Rows.CountAllAsync(fixture.Server));
    }

    [Fact]
    public async Task ChunkedBodyOverTheLimitIsRefused()
    {
        var content = new StreamContent(new MemoryStream(Encoding.ASCII.GetBytes(FormOf(Limit + 10))));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.BaseUrl + "/initialize") { Content = content };
        // No length announced: the limit must hold while the body is read.
        request.Headers.TransferEncodingChunked = true;
        using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("body is larger", await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Each body fails for a different reason, but the test asks only for the shared outcome. The
    /// bytes 0xff and 0xfe cannot occur in valid UTF-8.
    /// </summary>
    public static TheoryData<string, string, byte[]> BrokenBodies => new()
    {
        { "not a form", "application/json", """{"gameId":1}"""u8.ToArray() },
        { "not UTF-8", "application/x-www-form-urlencoded", [.. "clientApiVersion=1.2&gameId=1&secretKey="u8, 0xff, 0xfe] },
        { "repeated field", "application/x-www-form-urlencoded", "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&gameId=2"u8.ToArray() },
        { "empty", "application/x-www-form-urlencoded", [] },
        { "garbage", "application/x-www-form-urlencoded", "%%%&&&==="u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task BrokenBodiesAreBadRequests(string what, string contentType, byte[] body)
    {
        using var client = fixture.Client();
        // Raw bytes go out as they stand; a string content would encode them again and could not
        // carry the invalid UTF-8.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);

        var answer = await client.SendAsync("/initialize", content);

        Assert.True(answer.Status == HttpStatusCode.BadRequest, $"{what}: {answer.Status} {answer.Body}");
        Assert.Equal(1, answer.ReturnCode);
    }
}
