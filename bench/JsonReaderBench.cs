using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Reading a 4 KiB "/initialize"-like answer into JSON values, against parsing the same text
/// with JsonDocument. Target: within 2x of JsonDocument. The settings travel as a string holding
/// JSON, as on the wire; the second shape has them as an object, so that the reader builds values.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class JsonReaderBench
{
    private string _answer = "";

    [Params(false, true)]
    public bool SettingsAsObject { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _answer = InitializeAnswer(4096, SettingsAsObject);
        if (!JsonReader.Parse(_answer).Ok) throw new InvalidOperationException("the sample answer does not parse");
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(_answer);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public int JsonReaderParse() => JsonReader.Parse(_answer).Value.AsObject().Count;

    /// <summary>An answer with the members the tracker sends, its settings string grown to about <paramref name="size"/> bytes.</summary>
    internal static string InitializeAnswer(int size, bool settingsAsObject)
    {
        const string gameSettings = "{\"adjustFirstOpenEvent\":\"fo1x2y\",\"adjustFirstLevelCompletedEvent\":\"lc3z4w\",\"minClientVersion\":1.2,\"appStoreId\":\"1234567890\",\"trackProgress\":true,\"pushEnabled\":false,\"liveTuneEnabled\":true,\"subscriptionEnabled\":false,\"leaderboardEnabled\":false,\"legacyMarketingEnabled\":false}";
        var settings = new StringBuilder("{");
        var answer = "";
        for (var i = 0; settings.Length < size; i++)
        {
            if (i > 0) settings.Append(',');
            settings.Append((i % 4) switch
            {
                0 => $"\"idfaAuthorizationInterval{i}\":{i * 3}",
                1 => $"\"remoteFlag{i}\":{(i % 3 == 0 ? "true" : "false")}",
                2 => FormattableString.Invariant($"\"remoteRatio{i}\":{i * 0.125:0.000}"),
                _ => $"\"remoteText{i}\":\"level_{i}_é\"",
            });
            var candidate = settings + "}";
            answer = "{\"ServerReturnCode\":0,\"playerId\":48213957,\"abTestId\":3,\"abTestGroup\":1,"
                + "\"gameSettings\":" + JsonSerializer.Serialize(gameSettings)
                + ",\"settings\":" + (settingsAsObject ? candidate : JsonSerializer.Serialize(candidate))
                + ",\"qualitySetting\":{\"level\":2,\"fps\":[58.5,59.1,60.0]},\"serverTime\":1767268800000}";
            if (answer.Length >= size) break;
        }
        return answer;
    }
}
