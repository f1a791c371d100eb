/*
 * Produces JSON text for FormFuzzer's progress and sessionData values. Progress and SessionData
 * assemble near-valid records through Record, which disturbs at most one member of each, while Any
 * returns text that ignores the field's shape. Randomness comes only from the caller's Random, so
 * the same seed and order of calls give the same text.
 */
using System.Text;

namespace Tracker.Tests.Support;

/// <summary>JSON texts for the fields that carry JSON: near-valid records with a wrong type,
/// range or length in one member, deep nesting, huge numbers and plain garbage.</summary>
public static class HostileJson
{
    /// <summary>
    /// Raw JSON fragments, inserted without quoting. Whether one is wrong depends on the member,
    /// and NaN and the empty text break the whole document.
    /// </summary>
    private static readonly string[] WrongValues =
    [
        "null", "true", "\"\"", "\"1\"", "[]", "{}", "[1]", "1.5", "-1", "1e3", "1e999", "-1e999", "99999999999999999999",
        "2147483648", "-2147483649", "9223372036854775808", "0.0", "-0", "\"\\u0000\"", "\"\\ud800\"", "NaN", "",
    ];

    private static readonly string[] Garbage = ["", "{", "[", "\"", "[1,]", "{\"a\"}", "nul", "[{}", "{}}", "\u0000", "[\"\\x\"]"];

    public static string Progress(Random random)
    {
        // One call in twenty makes 1001 records; the others make 0 to 3, so "[]" is possible.
        var count = random.Next(20) == 0 ? 1001 : random.Next(0, 4);
        var records = new List<string>(count);
        for (var i = 0; i < count; i++)
            records.Add(Record(random, ["stepName", "stepCount", "stepDuration", "status"],
                member => member == "stepName" ? Quote(StepName(random)) : random.Next(0, 100).ToString()));
        return "[" + string.Join(',', records) + "]";
    }

    public static string SessionData(Random random)
    {
        var count = random.Next(0, 3);
        var entries = new List<string>(count);
        for (var i = 0; i < count; i++)
            entries.Add(Record(random, ["k", "d", "i"], member => member switch
            {
                "k" => Quote($"1_{random.Next()}"),
                "d" => random.Next(0, 100).ToString(),
                _ => Quote(Escape(random.Next(3) == 0 ? Any(random) : $$"""{"impressionDataList":[{"n":"x","c":{{random.Next(-2, 5)}}}]}""")),
            }));
        return random.Next(5) == 0 ? "{}" : """{"impressionDataList":[""" + string.Join(',', entries) + "]}";
    }

    /// <summary>
    /// Nested depths run from 60 to 69, around System.Text.Json's default limit of 64. The long
    /// numbers overflow a 64-bit integer, and from 309 zeros on a double too.
    /// </summary>
    public static string Any(Random random) => random.Next(6) switch
    {
        0 => new string('[', 2000) + new string(']', 2000),
        1 => Nested(random.Next(60, 70)),
        2 => "1" + new string('0', random.Next(20, 400)),
        3 => Quote(new string('s', random.Next(1, 60_000))),
        4 => Garbage[random.Next(Garbage.Length)],
        _ => WrongValues[random.Next(WrongValues.Length)],
    };

    /// <summary>An object with the members in order; now and then one member gets a wrong value,
    /// goes missing, is repeated, or an unknown member is added.</summary>
    private static string Record(Random random, string[] members, Func<string, string> good)
    {
        var parts = new List<string>();
        // With four members, rolls 0 to 3 spoil that member, 4 adds the unknown one, and 5 and 6
        // leave the record intact.
        var spoiled = random.Next(members.Length + 3);
        for (var i = 0; i < members.Length; i++)
        {
            var value = i == spoiled ? WrongValues[random.Next(WrongValues.Length)] : good(members[i]);
            if (i == spoiled && random.Next(4) == 0)
                continue;
            parts.Add(Quote(members[i]) + ":" + value);
            // The wrong value comes first and the good one last, so the outcome depends on which
            // duplicate a parser keeps.
            if (i == spoiled && random.Next(4) == 0)
                parts.Add(Quote(members[i]) + ":" + good(members[i]));
        }
        if (spoiled == members.Length)
            parts.Add("\"extra\":" + Any(random));
        return "{" + string.Join(',', parts) + "}";
    }

    private static string StepName(Random random) => random.Next(8) switch
    {
        0 => "",
        1 => new string('L', 64),
        2 => new string('L', 65),
        3 => "L' OR 1=1 --",
        _ => $"L{random.Next(1, 30):000}",
    };

    private static string Nested(int depth) => new StringBuilder().Append('[', depth).Append('1').Append(']', depth).ToString();

    private static string Quote(string text) => "\"" + Escape(text) + "\"";

    /// <summary>
    /// Backslashes go first; otherwise those added before quotes would be doubled and the quote
    /// would end the string early.
    /// </summary>
    private static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
