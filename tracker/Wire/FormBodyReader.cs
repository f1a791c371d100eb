using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Tracker.Wire;

/// <summary>Reads a url-encoded request body of at most <see cref="MaxBodyBytes"/> bytes in one
/// linear pass. The field count and the name lengths are checked on the bytes as they arrive, in
/// the request's own buffers: a body that breaks them is refused at once, with nothing copied,
/// decoded or allocated per field and the rest left unread (Kestrel discards it and keeps the
/// connection). A repeated name is found through a set once the body is in.</summary>
internal static class FormBodyReader
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The longest request the client sends has fewer than 20 fields.</summary>
    public const int MaxFields = 64;

    public const int MaxNameLength = 64;

    // The refusals a hostile body meets first, built once: a flood of them costs no answer each.
    internal static readonly FormRead NotAForm = FormRead.Refuse("the body must be application/x-www-form-urlencoded");
    internal static readonly FormRead TooLarge = FormRead.Refuse($"the body is larger than {MaxBodyBytes} bytes");
    internal static readonly FormRead TooManyFields = FormRead.Refuse($"the form has more than the limit of {MaxFields} fields");
    internal static readonly FormRead NameTooLong = FormRead.Refuse($"the form has a field name longer than the limit of {MaxNameLength} characters");
    internal static readonly FormRead NotUtf8 = FormRead.Refuse("the body is not UTF-8 text");

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async ValueTask<FormRead> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentType is { } type
            && !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return NotAForm;
        if (request.ContentLength > MaxBodyBytes)
            return TooLarge;

        var body = request.BodyReader;
        var limits = new FormLimits();
        long scanned = 0;
        while (true)
        {
            var result = await body.ReadAsync(cancellationToken);
            var buffer = result.Buffer;
            var refusal = limits.Scan(buffer.Slice(scanned)) ?? (buffer.Length > MaxBodyBytes ? TooLarge : (FormRead?)null);
            scanned = buffer.Length;
            if (refusal is { } refused)
            {
                body.AdvanceTo(buffer.End);
                return refused;
            }
            if (result.IsCompleted)
            {
                var read = Parse(buffer);
                body.AdvanceTo(buffer.End);
                return read;
            }
            body.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static FormRead Parse(ReadOnlySequence<byte> body)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return NotUtf8;
        }
        return Parse(text);
    }

    internal static FormRead Parse(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var reader = new FormReader(body)
            {
                KeyLengthLimit = MaxNameLength,
                ValueLengthLimit = MaxBodyBytes,
            };
            while (reader.ReadNextPair() is { } pair)
            {
                if (fields.Count == MaxFields)
                    return TooManyFields;
                if (!fields.TryAdd(pair.Key, pair.Value))
                    return FormRead.Refuse($"field \"{Shorten(pair.Key)}\" is repeated");
            }
        }
        catch (InvalidDataException e)
        {
            return FormRead.Refuse($"the form cannot be read: {e.Message}");
        }
        return new FormRead(new TrackerForm(fields), null);
    }

    private static string Shorten(string name) => name.Length <= MaxNameLength ? name : name[..MaxNameLength];

    /// <summary>The limits that can be checked on raw bytes, carried from one read to the next: the
    /// '&' separators seen and the characters of the name being read (UTF-8 continuation bytes are
    /// not characters).</summary>
    private struct FormLimits
    {
        private int _separators;
        private int _nameLength;
        private bool _inValue;

        public FormRead? Scan(ReadOnlySequence<byte> bytes)
        {
            foreach (var segment in bytes)
            {
                var span = segment.Span;
                while (!span.IsEmpty)
                {
                    var at = _inValue ? span.IndexOf((byte)'&') : span.IndexOfAny((byte)'&', (byte)'=');
                    if (!_inValue)
                    {
                        // Past this many bytes a name holds more characters than the limit whatever they are.
                        var name = at < 0 ? span : span[..at];
                        _nameLength += Characters(name[..Math.Min(name.Length, 4 * (MaxNameLength + 1))]);
                        if (_nameLength > MaxNameLength)
                            return NameTooLong;
                    }
                    if (at < 0)
                        break;
                    if (span[at] == (byte)'=')
                        _inValue = true;
                    // A field more than the limit passes here for an empty trailing one; the
                    // parser counts exactly.
                    else if (++_separators > MaxFields)
                        return TooManyFields;
                    else
                        (_inValue, _nameLength) = (false, 0);
                    span = span[(at + 1)..];
                }
            }
            return null;
        }

        private static int Characters(ReadOnlySpan<byte> name)
        {
            var continuations = 0;
            foreach (var b in name)
                continuations += (b & 0xC0) == 0x80 ? 1 : 0;
            return name.Length - continuations;
        }
    }
}

/// <summary>A body read as a form, or the reason it was refused with the answer that says so
/// (400, <see cref="ReturnCode.BadRequest"/>).</summary>
internal readonly record struct FormRead(TrackerForm? Form, string? Refusal)
{
    public TrackerAnswer Answer { get; init; }

    public static FormRead Refuse(string reason) => new(null, reason) { Answer = TrackerAnswer.BadRequest(reason) };
}
