/*
 * Turns a seed and a list of player ids into a repeatable stream of damaged form posts. Next picks
 * an endpoint, puts a valid or bad envelope before that endpoint's sample fields, makes up to
 * three edits behind the envelope, encodes the form, and now and then damages the bytes or the
 * content type. One Random feeds all choices, HostileJson's included, so a replay needs the same
 * seed, the same players and the same sequence of Next calls; an added or moved draw changes what
 * follows.
 */
using System.Text;

namespace Tracker.Tests.Support;

/// <summary>One fuzzed request: the endpoint, the raw body bytes, the content type (null: none)
/// and a short account of what was done to it, for the failure message.</summary>
public sealed record FuzzedRequest(string Path, byte[] Body, string? ContentType, bool ValidEnvelope, string Story);

/// <summary>
/// Random forms for every endpoint, grown from the valid samples: fields dropped, repeated,
/// reordered or added, values replaced by hostile text, the JSON fields replaced by damaged or
/// hostile JSON, bodies near the size limit, broken url-encoding and invalid UTF-8. Seeded, so a
/// failure can be replayed.
/// </summary>
public sealed class FormFuzzer(int seed, IReadOnlyList<long> players)
{
    private static readonly string[] Paths = [.. EndpointSamples.Fields.Keys];

    /// <summary>
    /// Must stay above OddGameIds, which filters this array: static initializers run in textual
    /// order.
    /// </summary>
    private static readonly string[] OddValues =
    [
        "", " ", "0", "1", "2", "-1", "+1", " 1", "1 ", "00", "1.0", "1,5", "1e3", "0x10", "NaN", "Infinity", "-0",
        "2147483647", "2147483648", "-2147483649", "9223372036854775807", "9223372036854775808", "-9223372036854775809",
        "99999999999999999999999999999", "1e308", "1e309", "\u0661\u0662", "true", "null", "[]", "{}", "\0", "%", "%zz",
        "&", "=", "' OR 1=1 --", "'; DROP TABLE players; --", "<script>alert(1)</script>", "\ud83d\ude00", "é",
        "dev-secret-key", "second-key", "\r\n", new string('x', 257), new string('9', 5000),
    ];

    // Field names the endpoints read, so that a replaced or added field often hits a real check.
    private static readonly string[] FieldNames =
    [
        "clientApiVersion", "secretKey", "gameId", "playerId", "platform", "deviceId", "clientVersion", "progress",
        "duration", "rewardedWatched", "interstitialWatched", "bannerWatched", "sessionData", "keys", "isSubscription",
        "receipt", "price", "currency", "userInitiated", "pushToken", "abTestId", "abTestGroup", "advertiserId",
        "qualitySetting", "initialFps", "finalFps", "environment", "userAge", "lang", "unknownField", "",
    ];

    // "+1" names game 1 as well; with its right key that is no bad envelope.
    private static readonly string[] OddGameIds =
        [.. OddValues.Where(v => !long.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id) || id != 1)];

    /// <summary>
    /// A seeded Random is not thread-safe, so calls to Next must not overlap.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// The flag decides only how the leading fields are built and is copied to the result
    /// unchanged, so a request whose body became raw garbage can still carry true.
    /// </summary>
    public FuzzedRequest Next(bool validEnvelope)
    {
        var path = Pick(Paths);
        var story = new StringBuilder(path);
        var fields = new List<(string Name, string Value)>();
        var envelope = validEnvelope ? ValidEnvelope() : BadEnvelope(story);
        fields.AddRange(envelope);
        fields.AddRange(EndpointSamples.Fields[path](PickPlayer()));

        var edits = _random.Next(0, 4);
        for (var i = 0; i < edits; i++)
            Edit(fields, story, envelope.Length);

        // Byte damage has to come after this step, because Encode escapes names and values and
        // yields only well-formed ASCII.
        var body = Encode(fields);
        var contentType = "application/x-www-form-urlencoded";
        // Rolls 6 to 39 match no case, so about 34 requests in 40 go out as encoded.
        switch (_random.Next(40))
        {
            case 0:
                body = RawGarbage();
                story.Append(" | raw garbage body");
                break;
            case 1:
                // The escapes decode to the first two bytes of a three-byte UTF-8 sequence whose
                // third byte is missing.
                body = [.. body, .. "&bad=%E0%A4"u8.ToArray()];
                story.Append(" | broken percent escape");
                break;
            case 2:
                // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is a plain "(" and cannot
                // continue it.
                body = [.. body, .. "&bad="u8.ToArray(), 0xC3, 0x28];
                story.Append(" | invalid UTF-8");
                break;
            case 3:
                // Only the label changes; the body stays url-encoded.
                contentType = Pick(["application/json", "multipart/form-data; boundary=x", "text/plain"]);
                story.Append(" | content type ").Append(contentType);
                break;
            case 4:
                contentType = null;
                story.Append(" | no content type");
                break;
            case 5:
                // Targets 65534 to 65538 bytes, on both sides of 64 KiB. The story logs the real
                // length, since Pad can return more than the target.
                body = Pad(body, 64 * 1024 + _random.Next(-2, 3));
                story.Append(" | padded to ").Append(body.Length).Append(" bytes");
                break;
        }
        return new FuzzedRequest(path, body, contentType, validEnvelope, story.ToString());
    }

    private static (string, string)[] ValidEnvelope() => [("clientApiVersion", "1.2"), ("secretKey", "dev-secret-key"), ("gameId", "1")];

    /// <summary>An envelope that must never get past the check: wrong key, unknown game, another
    /// game's key, or a broken field.</summary>
    private (string, string)[] BadEnvelope(StringBuilder story)
    {
        // The first arm spells out its array to give the switch a type; the bracketed lists in the
        // other arms have none of their own. Lengths differ (two fields without a key, four with
        // it repeated), which is why Edit is told where the envelope ends.
        var (what, envelope) = _random.Next(8) switch
        {
            0 => ("wrong key", new[] { ("clientApiVersion", "1.2"), ("secretKey", RandomText(20)), ("gameId", "1") }),
            1 => ("unknown game", [("clientApiVersion", "1.2"), ("secretKey", "dev-secret-key"), ("gameId", Pick(["99", "0", "-1", "9223372036854775807"]))]),
            2 => ("another game's key", [("clientApiVersion", "1.2"), ("secretKey", "second-key"), ("gameId", "1")]),
            3 => ("key of another case", [("clientApiVersion", "1.2"), ("secretKey", "DEV-SECRET-KEY"), ("gameId", "1")]),
            4 => ("no key", [("clientApiVersion", "1.2"), ("gameId", "1")]),
            5 => ("key repeated", [("clientApiVersion", "1.2"), ("secretKey", "dev-secret-key"), ("secretKey", "x"), ("gameId", "1")]),
            6 => ("odd game id", [("clientApiVersion", "1.2"), ("secretKey", "dev-secret-key"), ("gameId", Pick(OddGameIds))]),
            _ => ("key with padding", [("clientApiVersion", "1.2"), ("secretKey", "dev-secret-key "), ("gameId", "1")]),
        };
        story.Append(" | ").Append(what);
        return envelope;
    }

    /// <summary>Changes one field after the envelope (the first fields), which stays as it was made: valid or not.</summary>
    private void Edit(List<(string Name, string Value)> fields, StringBuilder story, int first)
    {
        // Stays -1 once earlier edits have dropped all fields behind the envelope; the guarded
        // cases then fall to default and change nothing, as rolls 5 and 6 do.
        var at = fields.Count > first ? _random.Next(first, fields.Count) : -1;
        switch (_random.Next(7))
        {
            case 0 when at >= 0:
                story.Append(" | drop ").Append(fields[at].Name);
                fields.RemoveAt(at);
                break;
            case 1 when at >= 0:
                story.Append(" | repeat ").Append(fields[at].Name);
                fields.Add(fields[at]);
                break;
            case 2 when at >= 0:
                var odd = OddValue(fields[at].Name);
                story.Append(" | ").Append(fields[at].Name).Append('=').Append(Shorten(odd));
                fields[at] = (fields[at].Name, odd);
                break;
            case 3:
                var name = Pick(FieldNames);
                // Renamed because a second envelope field behind the first could turn a valid
                // envelope into a bad one.
                if (name is "clientApiVersion" or "secretKey" or "gameId")
                    name = "extra";
                var value = OddValue(name);
                story.Append(" | add ").Append(name).Append('=').Append(Shorten(value));
                fields.Add((name, value));
                break;
            case 4 when fields.Count > first + 1:
                // ToList must run before RemoveRange: the query is lazy and would otherwise read
                // the list after its tail is gone.
                var tail = fields.Skip(first).OrderBy(_ => _random.Next()).ToList();
                fields.RemoveRange(first, fields.Count - first);
                fields.AddRange(tail);
                story.Append(" | shuffle");
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// JSON fields get near-valid records or unrelated JSON, half and half. A playerId that loses
    /// its coin toss falls through to the last arm, which gives random text one time in four and a
    /// listed odd value otherwise.
    /// </summary>
    private string OddValue(string field) => field switch
    {
        "progress" => _random.Next(2) == 0 ? HostileJson.Progress(_random) : HostileJson.Any(_random),
        "sessionData" => _random.Next(2) == 0 ? HostileJson.SessionData(_random) : HostileJson.Any(_random),
        "playerId" when _random.Next(2) == 0 => PickPlayer().ToString(),
        _ => _random.Next(4) == 0 ? RandomText(_random.Next(0, 300)) : Pick(OddValues),
    };

    /// <summary>
    /// Eight rolls in ten use a given player, so most ids get past a lookup of those players. The
    /// list must not be empty, or the index throws.
    /// </summary>
    private long PickPlayer() => _random.Next(10) switch
    {
        0 => _random.NextInt64(),
        1 => 0,
        _ => players[_random.Next(players.Count)],
    };

    private string RandomText(int length)
    {
        // Upper bounds are exclusive, so characters stop at U+D7FF, below the surrogates; a lone
        // surrogate has no UTF-8 form.
        var chars = new char[length];
        for (var i = 0; i < length; i++)
            chars[i] = _random.Next(4) switch
            {
                0 => (char)_random.Next(0, 0x80),
                1 => (char)_random.Next(0x80, 0xD800),
                _ => (char)_random.Next('a', 'z' + 1),
            };
        return new string(chars);
    }

    private byte[] RawGarbage()
    {
        var bytes = new byte[_random.Next(0, 2000)];
        _random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The 5 is the length of "&amp;pad=": a 300-byte body padded to 65534 gets those 5 bytes and
    /// 65229 p's. A body less than 5 bytes short overshoots, and one already long enough is
    /// returned as is.
    /// </summary>
    private static byte[] Pad(byte[] body, int length) =>
        body.Length >= length ? body : [.. body, .. "&pad="u8.ToArray(), .. Enumerable.Repeat((byte)'p', Math.Max(0, length - body.Length - 5))];

    /// <summary>
    /// Escaping keeps an odd value inside its own field: "&amp;" becomes %26 and "%zz" becomes
    /// %25zz.
    /// </summary>
    private static byte[] Encode(IEnumerable<(string Name, string Value)> fields) =>
        Encoding.UTF8.GetBytes(string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + $"...({text.Length} chars)";
}
