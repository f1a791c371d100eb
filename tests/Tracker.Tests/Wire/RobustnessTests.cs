using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

/// <summary>Each field of each endpoint dropped or replaced by odd text: the answer is always a
/// JSON object with HTTP 200 or 400, never a server error.</summary>
public class RobustnessTests(TrackerFixture fixture) : IClassFixture<TrackerFixture>
{
    private static readonly string[] OddValues =
    [
        "", " ", "x", "-1", "0", "1e99", "99999999999999999999", "NaN", "1.5", "[]", "{}", "null", "\u0000",
        "\ud83d\ude00", "' OR 1=1 --", new string('9', 300),
    ];

    public static TheoryData<string> Paths => EndpointSamples.Paths;

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task OddFieldsNeverCauseAServerError(string path)
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-robust");
        var sample = EndpointSamples.Fields[path](player);
        var envelope = client.Envelope();
        var statuses = new HashSet<HttpStatusCode>();

        for (var i = 0; i < sample.Length; i++)
        {
            var without = sample.Where((_, j) => j != i);
            await Check(client.PostFieldsAsync(path, [.. envelope, .. without]));
            foreach (var odd in OddValues)
                await Check(client.PostFieldsAsync(path, [.. envelope, .. sample.Select((f, j) => j == i ? (f.Name, odd) : f)]));
        }
        foreach (var odd in OddValues)
            await Check(client.PostFieldsAsync(path, [("clientApiVersion", "1.2"), ("secretKey", odd), ("gameId", "1"), .. sample]));

        Assert.Contains(HttpStatusCode.BadRequest, statuses);

        async Task Check(Task<Answer> call)
        {
            var answer = await call;
            Assert.True(answer.Status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{path}: {answer.Status} {answer.Body}");
            Assert.True(answer.IsJsonObject, answer.Body);
            statuses.Add(answer.Status);
        }
    }
}
