/*
 * Sends form posts to a tracker and returns each answer as status, content type and raw body, so
 * malformed answers can be examined too. PostAsync puts the envelope before the caller's fields,
 * PostFieldsAsync encodes them and SendAsync posts them; a test may enter at a lower step to
 * change or omit the envelope. Nothing is parsed until a member of Answer asks for it.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Tests.Support;

/// <summary>Posts forms the way the game client does: the envelope first, then the endpoint's fields.</summary>
public sealed class TrackerClient(string baseUrl, long gameId = 1, string secretKey = "dev-secret-key") : IDisposable
{
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public long GameId { get; } = gameId;

    /// <summary>
    /// A null argument falls back to the client's own value, so a test can spoil one envelope field
    /// and keep the others right.
    /// </summary>
    public (string Name, string Value)[] Envelope(long? gameId = null, string? secretKey = null) =>
        [("clientApiVersion", "1.2"), ("secretKey", secretKey ?? _secretKey), ("gameId", (gameId ?? GameId).ToString())];

    private readonly string _secretKey = secretKey;

    public Task<Answer> PostAsync(string endpoint, params (string Name, string Value)[] fields) =>
        PostFieldsAsync(endpoint, [.. Envelope(), .. fields]);

    public async Task<Answer> PostFieldsAsync(string endpoint, IEnumerable<(string Name, string Value)> fields)
    {
        var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        return await SendAsync(endpoint, content);
    }

    public async Task<Answer> SendAsync(string endpoint, HttpContent content)
    {
        // The path is appended as plain text, so the endpoint brings its own leading slash. An
        // HTTP error status does not throw here; it comes back in the Answer.
        using var response = await _http.PostAsync(baseUrl + endpoint, content);
        var body = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, response.Content.Headers.ContentType?.ToString(), body);
    }

    /// <summary>Registers a device and returns its player id.</summary>
    public async Task<long> InitializeAsync(string deviceId)
    {
        var answer = await PostAsync("/initialize", InitializeFields(deviceId));
        Assert.Equal(0, answer.ReturnCode);
        return answer.Json["playerId"]!.GetValue<long>();
    }

    public static (string Name, string Value)[] InitializeFields(string deviceId) =>
    [
        ("platform", "0"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
        ("deviceModel", "Desktop"), ("deviceOs", "Linux"), ("clientVersion", "1.5"),
        ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ];

    public void Dispose() => _http.Dispose();
}

public sealed record Answer(HttpStatusCode Status, string? ContentType, string Body)
{
    /// <summary>
    /// Parses the body again on each read, and throws when it is not a JSON object.
    /// </summary>
    public JsonObject Json => JsonNode.Parse(Body)!.AsObject();

    public int ReturnCode => Json["ServerReturnCode"]!.GetValue<int>();

    /// <summary>The answer parses as a JSON object (what the client needs to read a code).</summary>
    public bool IsJsonObject
    {
        get
        {
            // An array or a literal null parses without an exception, so the type test is what
            // turns those into false.
            try { return JsonNode.Parse(Body) is JsonObject; }
            catch (JsonException) { return false; }
        }
    }
}
