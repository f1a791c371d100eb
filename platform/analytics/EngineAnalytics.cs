using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>One custom event as the analytics service recorded it.</summary>
public sealed record AnalyticsEvent(string Name, DateTime Time, JsonObject Parameters);

/// <summary>
/// The engine's analytics service on the desktop: each custom event is appended as one JSON line,
/// {"name":…,"time":…,"parameters":{…}}, to analytics.jsonl in the data directory, where tools
/// and tests read it back. The file is capped: an event that would take it past
/// <see cref="DefaultMaxFileBytes"/> first moves it to analytics.jsonl.1 (replacing the one
/// there), so the two files keep the latest events. Events that cannot be written (a full disk,
/// a read-only folder) are kept in memory, up to <see cref="MaxUnwritten"/>, and written first
/// by the next append that works.
/// </summary>
public static class EngineAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = FileName + ".1";
    public const long DefaultMaxFileBytes = 1 << 20;
    public const int MaxUnwritten = 1000;

    private static readonly object FileLock = new();
    private static readonly List<string> Unwritten = new();

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static string OlderFilePath => Path.Combine(Application.PersistentDataPath, OlderFileName);

    /// <summary>The size past which the file is moved aside; tests lower it.</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>
    /// Records an event with optional parameters (strings, booleans, numbers, null; anything else as
    /// its text). False, with an error logged, when the name is empty or the file cannot be written
    /// (the event is then kept in memory; the error is said once per cause).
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
        lock (FileLock)
        {
            if (Unwritten.Count == MaxUnwritten) Unwritten.RemoveAt(0);
            Unwritten.Add(JsonValue.From(line).ToJson());
            var path = FilePath;
            try
            {
                while (Unwritten.Count > 0)
                {
                    Append(path, Unwritten[0]);
                    Unwritten.RemoveAt(0);
                }
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                var cause = StorageFault.Cause(ex, path);
                StorageFault.ReportOnce(Path.GetDirectoryName(path)!, cause,
                    $"Analytics events cannot be saved to {path}: {cause}; they are kept in memory and written when it works again");
                return false;
            }
        }
    }

    /// <summary>
    /// One line at the end of the file, after a line break when the last line was torn (a process
    /// killed mid-write), so that it does not swallow this one. A failed write is cut off again: the
    /// file is as it was, and the line is written whole by a later try.
    /// </summary>
    private static void Append(string path, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json + "\n");
        var stream = Open(path);
        try
        {
            var length = stream.Length;
            if (length > 0 && length + bytes.Length > MaxFileBytes)
            {
                stream.Dispose();
                File.Move(path, Path.Combine(Path.GetDirectoryName(path)!, OlderFileName), overwrite: true);
                stream = Open(path);
                length = 0;
            }
            var torn = length > 0 && LastByte(stream, length) != '\n';
            stream.Position = length;
            try
            {
                if (torn) stream.WriteByte((byte)'\n');
                stream.Write(bytes);
            }
            catch (IOException)
            {
                stream.SetLength(length);
                throw;
            }
        }
        finally
        {
            stream.Dispose();
        }
    }

    // Unbuffered: a write fails where it is made, and closing never writes.
    private static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);

    private static int LastByte(FileStream stream, long length)
    {
        stream.Position = length - 1;
        return stream.ReadByte();
    }

    internal static void Reset()
    {
        lock (FileLock) Unwritten.Clear();
        MaxFileBytes = DefaultMaxFileBytes;
    }

    /// <summary>Every event recorded in the data directory (the older file, then the current one, then
    /// those still in memory), oldest first; lines that do not read are reported and skipped.</summary>
    public static IReadOnlyList<AnalyticsEvent> ReadEvents()
    {
        var events = new List<AnalyticsEvent>();
        lock (FileLock)
        {
            ReadFile(OlderFilePath, events);
            ReadFile(FilePath, events);
            foreach (var line in Unwritten)
                if (TryReadLine(line, out var e)) events.Add(e);
        }
        return events;
    }

    private static void ReadFile(string path, List<AnalyticsEvent> events)
    {
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Analytics: {path} cannot be read ({StorageFault.Cause(ex, path)}).");
            return;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (TryReadLine(lines[i], out var e)) events.Add(e);
            else PlatformLog.Error($"Analytics: line {i + 1} of {path} is not an event; skipped.");
        }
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
