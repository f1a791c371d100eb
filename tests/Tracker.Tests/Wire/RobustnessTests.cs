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
        var forms = new List<(string Name, string Value)[]>();
        for (var i = 0; i < sample.Length; i++)
        {
            forms.Add([.. envelope, .. sample.Where((_, j) => j != i)]);
            foreach (var odd in OddValues)
                forms.Add([.. envelope, .. sample.Select((f, j) => j == i ? (f.Name, odd) : f)]);
        }
        foreach (var odd in OddValues)
            forms.Add([("clientApiVersion", "1.2"), ("secretKey", odd), ("gameId", "1"), .. sample]);

        // All at once: each answer waits for its batch's commit, and one after the other that
        // waiting was most of the test; side by side they also meet in the writer's batches.
        var answers = await Task.WhenAll(forms.Select(form => client.PostFieldsAsync(path, form)));

        foreach (var answer in answers)
        {
            Assert.True(answer.Status is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"{path}: {answer.Status} {answer.Body}");
            Assert.True(answer.IsJsonObject, answer.Body);
        }
        Assert.Contains(answers, a => a.Status == HttpStatusCode.BadRequest);
    }
}
