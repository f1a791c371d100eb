/*
 * Keeps a request's fields as text and parses one only when it is looked up, so a bad field goes
 * unnoticed until some lookup asks for it. The Require lookups refuse a missing or empty field,
 * while the optional number lookups return null for both. Integers pass through ParseLong, and the
 * ranged lookups then through Plausible.Check, whose exception carries its own return code.
 */
using System.Globalization;

namespace Tracker.Wire;

/// <summary>The url-encoded fields of one request (names unique), with typed lookups that turn a
/// missing or malformed field into a <see cref="BadRequestException"/>.</summary>
internal sealed class TrackerForm(IReadOnlyDictionary<string, string> fields)
{
    public const int DefaultMaxLength = 256;

    /// <summary>
    /// Null means the field was not sent; a field sent without a value gives an empty string.
    /// </summary>
    public string? this[string name] => fields.GetValueOrDefault(name);

    public string RequireText(string name, int maxLength = DefaultMaxLength)
    {
        var value = this[name] ?? throw new BadRequestException($"field \"{name}\" is missing");
        // Only zero length counts as empty; a value of spaces passes.
        if (value.Length == 0)
            throw new BadRequestException($"field \"{name}\" is empty");
        return CheckLength(name, value, maxLength);
    }

    public string? OptionalText(string name, int maxLength = DefaultMaxLength) =>
        this[name] is { } value ? CheckLength(name, value, maxLength) : null;

    public long RequireLong(string name) => ParseLong(name, RequireText(name));

    /// <summary>
    /// The range check comes first, so the cast cannot overflow. 3000000000 is refused as
    /// implausible, while a number too big for a long is refused as not an integer.
    /// </summary>
    public int RequireInt(string name) => checked((int)RequireIntIn(name, int.MinValue, int.MaxValue));

    /// <summary>An integer field within what a real client sends (see <see cref="Plausible"/>).</summary>
    public long RequireIntIn(string name, long min, long max) =>
        Plausible.Check(name, ParseLong(name, RequireText(name)), min, max);

    public long? OptionalLong(string name) =>
        this[name] is { Length: > 0 } text ? ParseLong(name, text) : null;

    public long? OptionalLongIn(string name, long min, long max) =>
        OptionalLong(name) is { } value ? Plausible.Check(name, value, min, max) : null;

    /// <summary>A switch sent as the digit 1 or 0.</summary>
    public bool RequireFlag(string name) => RequireText(name) switch
    {
        "1" => true,
        "0" => false,
        _ => throw new BadRequestException($"field \"{name}\" must be 0 or 1"),
    };

    public decimal? OptionalDecimal(string name)
    {
        if (this[name] is not { Length: > 0 } text)
            return null;
        // Neither exponents nor group separators are taken: "-1.50" parses, "1e3" and "1,000" are
        // refused. The range is left to the caller.
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var value))
            throw new BadRequestException($"field \"{name}\" is not a decimal number");
        return value;
    }

    public double? OptionalDouble(string name)
    {
        if (this[name] is not { Length: > 0 } text)
            return null;
        // Exponents are allowed here, and "NaN" or "1e999" can parse without an error, so the
        // finite check is what refuses them.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value))
            throw new BadRequestException($"field \"{name}\" is not a number");
        return value;
    }

    /// <summary>
    /// A leading sign is accepted but spaces are not: "-5" parses, " 5" is refused.
    /// </summary>
    private static long ParseLong(string name, string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadRequestException($"field \"{name}\" is not an integer");

    /// <summary>
    /// The limit itself is allowed: with the default, 256 UTF-16 units pass and 257 are refused,
    /// never cut short.
    /// </summary>
    private static string CheckLength(string name, string value, int maxLength) =>
        value.Length <= maxLength
            ? value
            : throw new BadRequestException($"field \"{name}\" is longer than {maxLength} characters");
}
