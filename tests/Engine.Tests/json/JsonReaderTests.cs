/*
 * Pins down what JsonReader.Parse accepts, which kinds and values it yields and how it fails. Many
 * tests compare ToJson of the result with expected compact text, so they depend on the writer too.
 * Bad input, including null text, invalid UTF-8 and nesting beyond 64 levels, comes back as a
 * result whose Ok is false and not as an exception.
 */
using System.Globalization;
using System.Text;

namespace Engine.Tests.Json;

public class JsonReaderTests
{
    // Input, and the compact text of what it must read as (the writer keeps "." on doubles).
    [Theory]
    [InlineData("{\"a\":{\"b\":[1,[2,{\"c\":null}]]},\"d\":true,\"e\":false}", "{\"a\":{\"b\":[1,[2,{\"c\":null}]]},\"d\":true,\"e\":false}")]
    [InlineData("  [ ]  ", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("\"text\"", "\"text\"")]
    [InlineData("null", "null")]
    [InlineData("{\"z\":1,\"a\":2,\"m\":3}", "{\"z\":1,\"a\":2,\"m\":3}")]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}")]
    [InlineData("1", "1")]
    [InlineData("1.0", "1.0")]
    [InlineData("-0", "0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1.5e3", "1500.0")]
    [InlineData("1e3", "1000.0")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("-9223372036854775808", "-9223372036854775808")]
    [InlineData("12345678901234567890", "1.2345678901234567E+19")]
    [InlineData("\"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\"", "\"a\\\"b\\\\c/d\\b\\f\\n\\r\\t\"")]
    public void ReadsValues(string text, string expected)
    {
        var result = JsonReader.Parse(text);

        Assert.True(result.Ok, result.Error);
        // The text reveals the kind as well as the value: 1 stays a long, while 1.0 is a double
        // and keeps its point. 12345678901234567890 is above the largest long and so turns into a
        // double. A repeated name keeps its first place and takes the last value, so a, b, a with
        // 1, 2, 3 gives a 3 before b 2.
        Assert.Equal(expected, result.Value.ToJson());
    }

    [Theory]
    [InlineData("\"\\u00e9\\u20ac\\ud83d\\ude00\"", "é€😀")]
    [InlineData("\"é€😀 日本\"", "é€😀 日本")]
    [InlineData("\"\\u0000\"", "\0")]
    public void ReadsUnicode(string text, string expected)
    {
        var value = JsonReader.Parse(text).Value;

        Assert.Equal(expected, value.AsString());
        Assert.Equal(expected, JsonReader.Parse(value.ToJson()).Value.AsString());
    }

    [Fact]
    public void IntegersAreLongsAndNumbersWithAPointAreDoublesWhateverTheCurrentCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a reader or writer that used the current culture
        // would misread 2.5 or write it as 2,5.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var value = JsonReader.Parse("{\"i\":1,\"d\":1.0,\"f\":2.5,\"big\":1.25e2}").Value.AsObject();

            Assert.Equal(JsonKind.Long, value["i"].Kind);
            Assert.Equal(1L, value["i"].AsLong());
            Assert.Equal(JsonKind.Double, value["d"].Kind);
            Assert.Equal(1.0, value["d"].AsDouble());
            Assert.Equal(2.5, value["f"].AsDouble());
            Assert.Equal(125.0, value["big"].AsDouble());
            Assert.Equal("{\"i\":1,\"d\":1.0,\"f\":2.5,\"big\":125.0}", JsonValue.From(value).ToJson());
        }
        finally
        {
            // Restored even when an assertion fails, so the German culture does not leak into code
            // that runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void MemberOrderIsKeptInLargeObjects()
    {
        // 17 and 40 share no factor, so the 40 names are distinct but out of order: k0, k17, k34,
        // k11 and so on. Sorting them would therefore break the test.
        var names = Enumerable.Range(0, 40).Select(i => $"k{(i * 17) % 40}").ToArray();
        var text = "{" + string.Join(",", names.Select((n, i) => $"\"{n}\":{i}")) + "}";

        var map = JsonReader.Parse(text).Value.AsObject();

        Assert.Equal(names, map.Keys);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (long)i), map.Values.Select(v => v.AsLong()));
        // Lookup by name must work beside the order: 7 * 17 = 119, which leaves 39, so k39 holds
        // 7.
        Assert.Equal(7L, map[names[7]].AsLong());
        Assert.False(map.ContainsKey("missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{'a':1}")]
    [InlineData("{a:1}")]
    [InlineData("tru")]
    [InlineData("01")]
    [InlineData("1 2")]
    [InlineData("{\"a\":1}}")]
    [InlineData("[1]x")]
    [InlineData("\"unterminated")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("-1.0e400")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"tab\there\"")]
    [InlineData("// comment\n1")]
    public void MalformedTextGivesAFailureValue(string? text)
    {
        // Some rows are well-formed by grammar and still refused: 1e400 and -1.0e400 exceed the
        // range of a double, and the ud800 escape is half a surrogate pair.
        var result = JsonReader.Parse(text);

        Assert.False(result.Ok);
        Assert.StartsWith("Malformed JSON: ", result.Error);
        Assert.True(result.Value.IsNull);
        Assert.False(JsonReader.TryParse(text, out _));
    }

    [Fact]
    public void AByteOrderMarkIsSkipped()
    {
        var result = JsonReader.Parse([0xEF, 0xBB, 0xBF, (byte)'[', (byte)'1', (byte)']']);

        Assert.True(result.Ok, result.Error);
        Assert.Equal("[1]", result.Value.ToJson());
    }

    [Fact]
    public void InvalidUtf8IsAFailure()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte, which would lie
        // between 0x80 and 0xBF.
        var result = JsonReader.Parse(new byte[] { (byte)'"', 0xC3, 0x28, (byte)'"' });

        Assert.False(result.Ok);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(100_000, false)]
    public void NestingIsLimitedTo64Levels(int depth, bool ok)
    {
        var arrays = new string('[', depth) + new string(']', depth);
        var objects = new StringBuilder();
        for (var i = 0; i < depth; i++) objects.Append("{\"a\":");
        // The innermost 1 is no level of its own, so both texts nest exactly depth levels; depth 2
        // gives {"a":{"a":1}}. At 100,000 levels, recursion without a limit would risk a stack
        // overflow, which ends the process and cannot be caught.
        objects.Append('1').Append('}', depth);

        Assert.Equal(ok, JsonReader.Parse(arrays).Ok);
        Assert.Equal(ok, JsonReader.Parse(objects.ToString()).Ok);
        if (!ok) Assert.Contains("depth", JsonReader.Parse(arrays).Error);
    }

    [Fact]
    public void AReadAfterAFailureStartsClean()
    {
        // The text breaks off with four containers open, so any nesting state kept between calls
        // would spoil the next read.
        Assert.False(JsonReader.Parse("[1,[2,{\"a\":[3,").Ok);

        Assert.Equal("[4,{\"b\":5}]", JsonReader.Parse("[4,{\"b\":5}]").Value.ToJson());
    }
}
