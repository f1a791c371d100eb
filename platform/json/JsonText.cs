using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>Writes a <see cref="JsonValue"/> as compact JSON that the reader reads back to the same value.</summary>
internal static class JsonText
{
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    public static string Write(JsonValue value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Options)) Write(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, JsonValue value)
    {
        switch (value.Kind)
        {
            case JsonKind.Null:
                writer.WriteNullValue();
                break;
            case JsonKind.Bool:
                writer.WriteBooleanValue(value.AsBool());
                break;
            case JsonKind.Long:
                writer.WriteNumberValue(value.AsLong());
                break;
            case JsonKind.Double:
                writer.WriteRawValue(DoubleText(value.AsDouble()), skipInputValidation: true);
                break;
            case JsonKind.String:
                writer.WriteStringValue(value.AsString());
                break;
            case JsonKind.Array:
                writer.WriteStartArray();
                foreach (var item in value.AsArray()) Write(writer, item);
                writer.WriteEndArray();
                break;
            case JsonKind.Object:
                writer.WriteStartObject();
                foreach (var member in value.AsObject())
                {
                    writer.WritePropertyName(member.Key);
                    Write(writer, member.Value);
                }
                writer.WriteEndObject();
                break;
        }
    }

    /// <summary>Shortest round-trip text; whole numbers get ".0" so that they read back as doubles (and -0 keeps its sign).</summary>
    public static string DoubleText(double d) => WithPoint(d.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>As <see cref="DoubleText"/>, with the shortest text that reads back as the same float.</summary>
    public static string FloatText(float f) => WithPoint(f.ToString("R", CultureInfo.InvariantCulture));

    private static string WithPoint(string text) => text.AsSpan().IndexOfAny('.', 'E') >= 0 ? text : text + ".0";
}
