using System.Buffers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Tracker.Wire;

/// <summary>Reads a url-encoded request body of at most <see cref="MaxBodyBytes"/> bytes in one
/// linear pass: the field count and the name length are checked as each field is read, and a
/// repeated name is found through a set, so a hostile body costs no more than its length.</summary>
internal static class FormBodyReader
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The longest request the client sends has fewer than 20 fields.</summary>
    public const int MaxFields = 64;

    public const int MaxNameLength = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<TrackerForm> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentType is { } type
            && !type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new BadRequestException("the body must be application/x-www-form-urlencoded");
        if (request.ContentLength > MaxBodyBytes)
            throw new BadRequestException($"the body is larger than {MaxBodyBytes} bytes");

        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            var length = 0;
            var separators = 0;
            while (length <= MaxBodyBytes)
            {
                var read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length), cancellationToken);
                if (read == 0)
                    break;
                // Fields are counted as the bytes arrive: a body of thousands of fields is refused
                // at once, before the rest is read, decoded or parsed. (A field more than the limit
                // is allowed here for an empty trailing one; the parser counts exactly.)
                separators += buffer.AsSpan(length, read).Count((byte)'&');
                if (separators > MaxFields)
                    throw new BadRequestException($"the form has more than the limit of {MaxFields} fields");
                length += read;
            }
            if (length > MaxBodyBytes)
                throw new BadRequestException($"the body is larger than {MaxBodyBytes} bytes");
            return Parse(Decode(buffer.AsSpan(0, length)));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Decode(ReadOnlySpan<byte> body)
    {
        try
        {
            return StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            throw new BadRequestException("the body is not UTF-8 text");
        }
    }

    internal static TrackerForm Parse(string body)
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
                    throw new BadRequestException($"the form has more than the limit of {MaxFields} fields");
                if (!fields.TryAdd(pair.Key, pair.Value))
                    throw new BadRequestException($"field \"{Shorten(pair.Key)}\" is repeated");
            }
        }
        catch (InvalidDataException e)
        {
            throw new BadRequestException($"the form cannot be read: {e.Message}");
        }
        return new TrackerForm(fields);
    }

    private static string Shorten(string name) => name.Length <= MaxNameLength ? name : name[..MaxNameLength];
}
