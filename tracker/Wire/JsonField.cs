using System.Text.Json;

namespace Tracker.Wire;

/// <summary>Reads the JSON texts that travel inside form fields ("progress", "sessionData").</summary>
internal static class JsonField
{
    public static JsonDocument Parse(string field, string text)
    {
        try
        {
            return JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            throw new BadRequestException($"field \"{field}\" is not valid JSON");
        }
    }

    public static string RequireString(JsonElement item, string member, string field, int maxLength)
    {
        if (!item.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.String)
            throw new BadRequestException($"field \"{field}\": \"{member}\" must be a string");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") parses, but is no text: refuse it, or the
            // client would be told to retry an upload that can never be taken.
            throw new BadRequestException($"field \"{field}\": \"{member}\" is not valid text");
        }
        if (text.Length > maxLength)
            throw new BadRequestException($"field \"{field}\": \"{member}\" is longer than {maxLength} characters");
        return text;
    }

    public static long RequireInteger(JsonElement item, string member, string field, long min, long max)
    {
        if (!item.TryGetProperty(member, out var value) || value.ValueKind != JsonValueKind.Number
            || !value.TryGetInt64(out var number))
            throw new BadRequestException($"field \"{field}\": \"{member}\" must be an integer");
        return Plausible.Check($"{field}\": \"{member}", number, min, max);
    }
}
