/*
 * Covers JsonValue itself: lenient conversions, strict accessors, member lookup and writing. The
 * TryConvert methods also take strings and booleans and yield 0 on failure, while the typed
 * accessors refuse other kinds, except that a long can be read as a double.
 */
namespace Engine.Tests.Json;

public class JsonValueTests
{
    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. 1e19 fails
    /// because the largest long is about 9.22e18. A string must hold a whole number, so "1.5" fails
    /// although the double 2.5 converts.
    /// </summary>
    public static TheoryData<JsonValue, bool, long> ToLongCases => new()
    {
        { 42L, true, 42 },
        { 2.5, true, 2 },
        { 3.5, true, 4 },
        { -2.5, true, -2 },
        { 1e19, false, 0 },
        { "-17", true, -17 },
        { "1.5", false, 0 },
        { "x", false, 0 },
        { true, true, 1 },
        { false, true, 0 },
        { JsonValue.Null, false, 0 },
        { new JsonValue[] { 1L }, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ToLongCases))]
    public void ConvertsToLongAsTheStandardConversionDoes(JsonValue value, bool ok, long expected)
    {
        Assert.Equal(ok, value.TryConvertToLong(out var result));
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// "1,5" must fail: with the comma taken as a group separator it would quietly become 15.
    /// </summary>
    public static TheoryData<JsonValue, bool, double> ToDoubleCases => new()
    {
        { 3L, true, 3 },
        { 0.25, true, 0.25 },
        { "1.5", true, 1.5 },
        { "1,5", false, 0 },
        { true, true, 1 },
        { JsonValue.Null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(ToDoubleCases))]
    public void ConvertsToDouble(JsonValue value, bool ok, double expected)
    {
        Assert.Equal(ok, value.TryConvertToDouble(out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void TypedAccessorsRefuseOtherKinds()
    {
        JsonValue text = "1";

        Assert.Equal("1", text.AsString());
        Assert.False(text.TryGetLong(out _));
        Assert.False(text.TryGetDouble(out _));
        var ex = Assert.Throws<InvalidOperationException>(() => text.AsLong());
        Assert.Contains("String", ex.Message);
        Assert.Throws<InvalidOperationException>(() => JsonValue.Null.AsObject());
        Assert.True(((JsonValue)7L).TryGetDouble(out var widened));
        Assert.Equal(7.0, widened);
    }

    [Fact]
    public void MembersAreReachedThroughTheValue()
    {
        var value = JsonReader.Parse("{\"a\":{\"b\":\"c\"}}").Value;

        Assert.True(value.TryGetMember("a", out var a));
        Assert.True(a.TryGetMember("b", out var b));
        Assert.Equal("c", b.AsString());
        Assert.False(value.TryGetMember("x", out _));
        // b is a string, and asking it for a member gives false just as a missing name does; the
        // object's indexer throws instead.
        Assert.False(b.TryGetMember("b", out _));
        Assert.Throws<KeyNotFoundException>(() => value.AsObject()["x"]);
    }

    [Fact]
    public void NonFiniteDoublesAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonValue.From(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => JsonValue.From(double.PositiveInfinity));
    }

    [Fact]
    public void WrittenTextReadsBackAsTheSameValue()
    {
        var map = new JsonObject { ["s"] = "q\"\\\u0001é", ["n"] = -5L, ["d"] = 1e-7, ["w"] = 3.0, ["a"] = new JsonValue[] { true, JsonValue.Null } };
        var text = JsonValue.From(map).ToJson();

        var back = JsonReader.Parse(text);

        Assert.True(back.Ok, back.Error);
        Assert.Equal(text, back.Value.ToJson());
        // Comparing texts would not catch a lost point: 3.0 written as 3 would read back as a long
        // and be written as 3 again.
        Assert.Equal(JsonKind.Double, back.Value.AsObject()["w"].Kind);
    }
}
