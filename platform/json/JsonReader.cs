using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns JSON text into a <see cref="JsonValue"/>. Malformed text, nesting deeper than
/// <see cref="MaxDepth"/> and numbers beyond the double range give a failure value; nothing throws.
/// Numbers written with a "." are doubles; other numbers are 64-bit integers, and those that
/// are no integer (an exponent) or do not fit one become doubles instead of wrong integers.
/// </summary>
public static class JsonReader
{
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions Options = new() { MaxDepth = MaxDepth };

    [ThreadStatic] private static Scratch? _scratch;

    public static ReadResult<JsonValue> Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return ReadResult<JsonValue>.Failure("Malformed JSON: the text is empty");
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, buffer);
            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static ReadResult<JsonValue> Parse(ReadOnlySpan<byte> utf8)
    {
        // Files saved by some editors start with a byte order mark; it is no part of the JSON.
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        var scratch = _scratch ??= new Scratch();
        try
        {
            var reader = new Utf8JsonReader(utf8, Options);
            if (!reader.Read()) return ReadResult<JsonValue>.Failure("Malformed JSON: the text is empty");
            var value = ReadValue(ref reader, scratch);
            // Anything but white space after the value is an error; the reader throws for it.
            reader.Read();
            return ReadResult<JsonValue>.Success(value);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            return ReadResult<JsonValue>.Failure("Malformed JSON: " + ex.Message);
        }
        finally
        {
            scratch.Clear();
        }
    }

    /// <summary>True with the value, or false with <see cref="JsonValue.Null"/>.</summary>
    public static bool TryParse(string? text, out JsonValue value)
    {
        var result = Parse(text);
        value = result.Value;
        return result.Ok;
    }

    private static JsonValue ReadValue(ref Utf8JsonReader reader, Scratch scratch) => reader.TokenType switch
    {
        JsonTokenType.StartObject => ReadObject(ref reader, scratch),
        JsonTokenType.StartArray => ReadArray(ref reader, scratch),
        JsonTokenType.String => JsonValue.From(reader.GetString()),
        JsonTokenType.Number => ReadNumber(ref reader),
        JsonTokenType.True => JsonValue.From(true),
        JsonTokenType.False => JsonValue.From(false),
        JsonTokenType.Null => JsonValue.Null,
        _ => throw new JsonException($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}"),
    };

    private static JsonValue ReadNumber(ref Utf8JsonReader reader)
    {
        if (reader.ValueSpan.IndexOf((byte)'.') < 0 && reader.TryGetInt64(out var integer)) return JsonValue.From(integer);
        // A number past the double range parses as an infinity, which JSON values do not hold.
        if (reader.TryGetDouble(out var real) && double.IsFinite(real)) return JsonValue.From(real);
        throw new JsonException($"the number {Encoding.UTF8.GetString(reader.ValueSpan)} at byte {reader.TokenStartIndex} is out of range");
    }

    private static JsonValue ReadArray(ref Utf8JsonReader reader, Scratch scratch)
    {
        var start = scratch.Values.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            scratch.Values.Add(ReadValue(ref reader, scratch));
        var count = scratch.Values.Count - start;
        var items = count == 0 ? [] : new JsonValue[count];
        scratch.Values.CopyTo(start, items, 0, count);
        scratch.Values.RemoveRange(start, count);
        return JsonValue.From(items);
    }

    private static JsonValue ReadObject(ref Utf8JsonReader reader, Scratch scratch)
    {
        var start = scratch.Members.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            scratch.Members.Add(new(name, ReadValue(ref reader, scratch)));
        }
        var count = scratch.Members.Count - start;
        var map = JsonObject.FromMembers(CollectionsMarshal.AsSpan(scratch.Members).Slice(start, count));
        scratch.Members.RemoveRange(start, count);
        return JsonValue.From(map);
    }

    /// <summary>Stacks of values read but not yet placed in their array or object; reused between reads.</summary>
    private sealed class Scratch
    {
        public readonly List<JsonValue> Values = new();
        public readonly List<KeyValuePair<string, JsonValue>> Members = new();

        public void Clear()
        {
            Values.Clear();
            Members.Clear();
        }
    }
}
