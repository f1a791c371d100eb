using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

internal enum PreferenceKind : byte { Int, Float, String }

internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int = 0, float Float = 0, string? String = null);

/// <summary>
/// The preference file, <c>{"int":{...},"float":{...},"string":{...}}</c>, keys sorted so that
/// people can read and compare it; and its safe replacement on disk.
/// </summary>
internal static class PreferenceFile
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly (string Name, PreferenceKind Kind)[] Sections =
        [("int", PreferenceKind.Int), ("float", PreferenceKind.Float), ("string", PreferenceKind.String)];

    /// <summary>
    /// Writes the file's text into buffers it keeps, so that a store saving every few seconds
    /// builds its text without allocating once the buffers have grown to the file's size.
    /// </summary>
    public sealed class Encoder
    {
        private readonly ArrayBufferWriter<byte> _buffer = new(256);
        private readonly Utf8JsonWriter _writer;
        private readonly List<string> _keys = new();
        // A comparison, not a comparer: sorting with a comparer makes a delegate of it every time.
        private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

        public Encoder() => _writer = new Utf8JsonWriter(_buffer, WriterOptions);

        /// <summary>The text of <paramref name="values"/>, valid until the next call.</summary>
        public ReadOnlySpan<byte> Encode(Dictionary<string, PreferenceValue> values)
        {
            _keys.Clear();
            foreach (var key in values.Keys) _keys.Add(key);
            _keys.Sort(OrdinalOrder);
            _buffer.ResetWrittenCount();
            _writer.Reset(_buffer);
            var writer = _writer;
            writer.WriteStartObject();
            foreach (var (name, kind) in Sections)
            {
                writer.WriteStartObject(name);
                foreach (var key in _keys)
                {
                    var value = values[key];
                    if (value.Kind != kind) continue;
                    writer.WritePropertyName(key);
                    switch (kind)
                    {
                        case PreferenceKind.Int:
                            writer.WriteNumberValue(value.Int);
                            break;
                        case PreferenceKind.Float when float.IsFinite(value.Float):
                            writer.WriteRawValue(JsonText.FloatText(value.Float), skipInputValidation: true);
                            break;
                        case PreferenceKind.Float:
                            // JSON has no number for these; the reader takes the text back.
                            writer.WriteStringValue(value.Float.ToString(CultureInfo.InvariantCulture));
                            break;
                        default:
                            writer.WriteStringValue(value.String);
                            break;
                    }
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.Flush();
            return _buffer.WrittenSpan;
        }
    }

    /// <summary>The values of a file in the form above; any other content is an error, so that it is kept, not half-read.</summary>
    public static ReadResult<Dictionary<string, PreferenceValue>> Decode(ReadOnlySpan<byte> bytes)
    {
        var parsed = JsonReader.Parse(bytes);
        if (!parsed.Ok) return Fail(parsed.Error);
        if (!parsed.Value.TryGetObject(out var root)) return Fail("the file is not a JSON object");
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var (name, member) in root)
        {
            var kind = Array.FindIndex(Sections, s => s.Name == name);
            if (kind < 0) return Fail($"unknown member \"{name}\"");
            if (!member.TryGetObject(out var section)) return Fail($"\"{name}\" is not an object");
            foreach (var (key, item) in section)
            {
                if (!TryRead(Sections[kind].Kind, item, out var value)) return Fail($"\"{name}\".\"{key}\" is not a {name}: {item.ToJson()}");
                values[key] = value;
            }
        }
        return ReadResult<Dictionary<string, PreferenceValue>>.Success(values);
    }

    private static ReadResult<Dictionary<string, PreferenceValue>> Fail(string why) => ReadResult<Dictionary<string, PreferenceValue>>.Failure(why);

    private static bool TryRead(PreferenceKind kind, JsonValue item, out PreferenceValue value)
    {
        value = default;
        switch (kind)
        {
            case PreferenceKind.Int when item.TryGetLong(out var l) && l is >= int.MinValue and <= int.MaxValue:
                value = new PreferenceValue(kind, Int: (int)l);
                return true;
            case PreferenceKind.Float when item.TryGetDouble(out var d) && float.IsFinite((float)d):
                value = new PreferenceValue(kind, Float: (float)d);
                return true;
            case PreferenceKind.Float when item.TryGetString(out var text) && text is "NaN" or "Infinity" or "-Infinity":
                value = new PreferenceValue(kind, Float: float.Parse(text, CultureInfo.InvariantCulture));
                return true;
            case PreferenceKind.String when item.TryGetString(out var s):
                value = new PreferenceValue(kind, String: s);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes a temporary file, flushes it to the disk and renames it over the old one, so that
    /// whenever the process dies the file is either the old or the new one, never a torn one; then
    /// syncs the folder, so that the rename itself outlives a power cut. A failed write removes
    /// its temporary file (on a full disk it would hold the last free space).
    /// </summary>
    public static void Replace(string path, string temporary, string folder, ReadOnlySpan<byte> bytes)
    {
        try
        {
            // Unbuffered: a full disk fails the write here.
            WholeFileWrite.Write(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FolderSync.Sync(folder);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Moves a bad file out of the way under a name with the time; returns the new path.</summary>
    public static string SetAside(string path, DateTime utcNow)
    {
        var stem = $"{path}.corrupt-{utcNow:yyyyMMdd'T'HHmmss'Z'}";
        var aside = stem;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stem}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }
}
