using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Writes plain records as compact JSON and reads such text back. Members are the record's
/// public fields and its private fields marked <see cref="SerializeFieldAttribute"/>, in
/// declaration order; absent strings are written as "", absent lists as [], lists and arrays as
/// arrays, enums as integers. Reading leaves members the text does not have at the record's
/// defaults and ignores members the record does not declare; bad text gives a failure value.
/// </summary>
public static class RecordSerializer
{
    private static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = new RecordContractResolver(),
        // Only quotes, backslashes and control characters are escaped, so text kept inside a
        // string member stays readable ("{\"a\":1}", not "{\u0022a\u0022:1}").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        MaxDepth = JsonReader.MaxDepth,
        Converters = { new NullAsEmptyStringConverter() },
    };

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    public static ReadResult<T> FromJson<T>(string? text) where T : notnull
    {
        if (string.IsNullOrWhiteSpace(text)) return ReadResult<T>.Failure($"Cannot read {typeof(T).Name}: the text is empty");
        try
        {
            var record = JsonSerializer.Deserialize<T>(text, Options);
            return record is null
                ? ReadResult<T>.Failure($"Cannot read {typeof(T).Name}: the text is null")
                : ReadResult<T>.Success(record);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return ReadResult<T>.Failure($"Cannot read {typeof(T).Name}: {ex.Message}");
        }
    }
}
