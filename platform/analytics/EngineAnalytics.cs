using System.Globalization;

namespace Engine;

/// <summary>One custom event as the analytics service recorded it.</summary>
public sealed record AnalyticsEvent(string Name, DateTime Time, JsonObject Parameters);

/// <summary>
/// The engine's analytics service on the desktop: each custom event is appended as one JSON line,
/// {"name":…,"time":…,"parameters":{…}}, to analytics.jsonl in the data directory, where tools
/// and tests read it back.
/// </summary>
public static class EngineAnalytics
{
    public const string FileName = "analytics.jsonl";

    private static readonly object FileLock = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Records an event with optional parameters (strings, booleans, numbers, null; anything else as
    /// its text). False, with an error logged, when the name is empty or the file cannot be written.
    /// </summary>
    public static bool CustomEvent(string eventName, IDictionary<string, object?>? eventData = null)
    {
        if (string.IsNullOrWhiteSpace(eventName))
        {
            PlatformLog.Error("Analytics: an event needs a name; nothing recorded.");
            return false;
        }
        var parameters = new JsonObject();
        if (eventData is not null)
            foreach (var (key, value) in eventData) parameters.Set(key, ToJson(value));
        var line = new JsonObject();
        line.Set("name", eventName);
        line.Set("time", Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        line.Set("parameters", parameters);
        try
        {
            lock (FileLock) File.AppendAllText(FilePath, JsonValue.From(line).ToJson() + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Analytics: the event {eventName} could not be recorded in {FilePath} ({ex.Message}).");
            return false;
        }
    }

    /// <summary>Every event recorded in the data directory, oldest first; lines that do not read are reported and skipped.</summary>
    public static IReadOnlyList<AnalyticsEvent> ReadEvents()
    {
        var events = new List<AnalyticsEvent>();
        string[] lines;
        try
        {
            lock (FileLock) lines = File.Exists(FilePath) ? File.ReadAllLines(FilePath) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Analytics: {FilePath} cannot be read ({ex.Message}).");
            return events;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (TryReadLine(lines[i], out var e)) events.Add(e);
            else PlatformLog.Error($"Analytics: line {i + 1} of {FilePath} is not an event; skipped.");
        }
        return events;
    }

    private static bool TryReadLine(string text, out AnalyticsEvent analyticsEvent)
    {
        analyticsEvent = null!;
        if (!JsonReader.TryParse(text, out var value)
            || !value.TryGetMember("name", out var name) || !name.TryGetString(out var nameText)
            || !value.TryGetMember("time", out var time) || !time.TryGetString(out var timeText)
            || !DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
            return false;
        var parameters = value.TryGetMember("parameters", out var p) && p.TryGetObject(out var o) ? o : new JsonObject();
        analyticsEvent = new AnalyticsEvent(nameText, at, parameters);
        return true;
    }

    private static JsonValue ToJson(object? value) => value switch
    {
        null => JsonValue.Null,
        string s => s,
        bool b => b,
        sbyte or byte or short or ushort or int or uint or long => Convert.ToInt64(value, CultureInfo.InvariantCulture),
        // A float's shortest text, so 0.1f is recorded as 0.1.
        float f when float.IsFinite(f) => double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        double d when double.IsFinite(d) => d,
        decimal m => (double)m,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
