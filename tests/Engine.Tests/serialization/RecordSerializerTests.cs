/*
 * Fixes the exact JSON text of the stored records, and how the reader treats incomplete, unknown
 * or bad input. The constants hold sample texts of each shape, which must come out of a read and a
 * write unchanged. The other tests go one way: from a record to its text, or from a text to its
 * fields. FromJson reports failure through Ok and Error, so tests that use the value of a doubtful
 * read check Ok first.
 */
namespace Engine.Tests.Serialization;

public class RecordSerializerTests
{
    private const string Step = "{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":12,\"status\":1}";
    private const string Steps = "{\"ProgressList\":[" + Step + ",{\"stepName\":\"GameStart\",\"stepCount\":2,\"stepDuration\":0,\"status\":1}]}";
    /// <summary>
    /// Keys and values are parallel lists, matched by position. Each key is the stepName followed
    /// by the stepCount: "L001" and 1 give "L0011".
    /// </summary>
    private const string StoredSteps = "{\"m_keys\":[\"L0011\",\"GameStart1\"],\"m_values\":[" + Step + ",{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":3,\"status\":1}]}";
    /// <summary>
    /// The "NaN" here is ordinary text in a string field and must not be taken for a number.
    /// </summary>
    private const string Impressions = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":2,\"r\":0.5,\"v\":\"\"},{\"n\":\"net\",\"g\":\"grp\",\"f\":\"Rewarded Video\",\"c\":1,\"r\":0.0123,\"v\":\"5.1\"}]}";
    /// <summary>
    /// The member i holds JSON as text, so its quotes are escaped. It must pass through as a plain
    /// string and not be read as an object.
    /// </summary>
    private const string Sessions = "{\"impressionDataList\":[{\"k\":\"42_1767268800\",\"d\":20,\"i\":\"{\\\"impressionDataList\\\":[{\\\"n\\\":\\\"NaN\\\",\\\"g\\\":\\\"\\\",\\\"f\\\":\\\"Banner\\\",\\\"c\\\":1,\\\"r\\\":0,\\\"v\\\":\\\"\\\"}]}\"},{\"k\":\"42_1767268830\",\"d\":30,\"i\":\"{}\"}]}";
    private const string Settings = "{\"appStoreId\":\"com.vesper.escalators\",\"minClientVersion\":1.5,\"liveTuneEnabled\":true,\"trackProgress\":false,\"PersistentProgressEnabled\":true}";

    [Fact]
    public void StoredTextsRoundTripExactly()
    {
        AssertRoundTrip<StepRecord>(Step);
        AssertRoundTrip<StepList>(Steps);
        AssertRoundTrip<StoredMap<StepRecord>>(StoredSteps);
        AssertRoundTrip<ImpressionList>(Impressions);
        AssertRoundTrip<SessionList>(Sessions);
        AssertRoundTrip<SettingsRecord>(Settings);
        AssertRoundTrip<ImpressionList>("{\"impressionDataList\":[]}");
    }

    private static void AssertRoundTrip<T>(string text) where T : notnull
    {
        var read = RecordSerializer.FromJson<T>(text);
        Assert.True(read.Ok, read.Error);
        // The comparison is exact, so a sample must have the writer's own form: its member order,
        // its number format and no spaces.
        Assert.Equal(text, RecordSerializer.ToJson(read.Value));
    }

    [Fact]
    public void ARecordIsWrittenAsItsSerialisedFieldsInDeclarationOrder()
    {
        // Each null has its own written form: "" for a string or list element, a record of
        // defaults for nested, [] for numbers. shade and baseField keep their initial values; the
        // enum is written as the number 7, and the base class field comes first.
        var record = new DerivedRecord { name = null, nested = null, numbers = null, names = new List<string?> { "a", null } };

        Assert.Equal(
            "{\"baseField\":1,\"name\":\"\",\"shade\":7,\"nested\":{\"stepName\":\"\",\"stepCount\":0,\"stepDuration\":0,\"status\":0},\"numbers\":[],\"names\":[\"a\",\"\"]}",
            RecordSerializer.ToJson(record));
    }

    [Fact]
    public void PrivateFieldsAreWrittenOnlyWhenMarked()
    {
        // A new record shows the names of all written fields. NotSerialised is missing from the
        // text although it is true on a new instance.
        Assert.Equal(
            "{\"appStoreId\":\"\",\"minClientVersion\":0,\"liveTuneEnabled\":false,\"trackProgress\":false,\"PersistentProgressEnabled\":false}",
            RecordSerializer.ToJson(new SettingsRecord()));
    }

    [Fact]
    public void ReadingKeepsDefaultsForAbsentMembersAndIgnoresUnknownOnes()
    {
        // The number 2 has no fraction but must fit a float field, the unknown member has nested
        // content to skip, and notSerialised names a member that may not be set from text.
        var read = RecordSerializer.FromJson<SettingsRecord>("{\"liveTuneEnabled\":true,\"minClientVersion\":2,\"unknown\":{\"deep\":[1,2]},\"notSerialised\":false}");

        Assert.True(read.Ok, read.Error);
        Assert.True(read.Value.LiveTuneEnabled);
        Assert.Equal(2f, read.Value.MinClientVersion);
        // An absent string member stays null on reading, although writing that null would give "".
        Assert.Null(read.Value.AppStoreId);
        Assert.False(read.Value.TrackProgress);
        Assert.True(read.Value.NotSerialised);
    }

    [Fact]
    public void TheStoredMapReadsBackInEntryOrder()
    {
        var map = RecordSerializer.FromJson<StoredMap<StepRecord>>(StoredSteps).Value;

        Assert.Equal(new[] { "L0011", "GameStart1" }, map.Select(e => e.Key));
        Assert.Equal(new[] { "L0011", "GameStart1" }, map.Select(e => e.Value.Key));
        Assert.False(map.First().Value.IsTiming);
    }

    /// <summary>
    /// Lists of different length give an empty map, yet the read still counts as a success. With
    /// equal lengths and a repeated key the later value wins: "a" with 1 and then 2 leaves one
    /// entry of 2.
    /// </summary>
    [Theory]
    [InlineData("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1]}", 0)]
    [InlineData("{\"m_keys\":[\"a\"]}", 0)]
    [InlineData("{\"m_keys\":[\"a\",\"a\"],\"m_values\":[1,2]}", 1)]
    public void TheStoredMapIsRebuiltOnlyFromListsOfEqualLength(string text, int count)
    {
        var read = RecordSerializer.FromJson<StoredMap<int>>(text);

        Assert.True(read.Ok, read.Error);
        Assert.Equal(count, read.Value.Count);
        if (count == 1) Assert.Equal(2, read.Value.Single().Value);
    }

    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(1f, "1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(float.NaN, "\"NaN\"")]
    public void FloatsAreWrittenAsNumbersThatReadBackTheSame(float value, string text)
    {
        var json = RecordSerializer.ToJson(new Impression { r = value });

        // The comma after the value makes the match complete, so "1" can't pass for the start of
        // "1.5" or "1.0".
        Assert.Contains($"\"r\":{text},", json);
        // Assert.Equal uses Equals, under which NaN equals NaN, so the last case works without
        // special treatment.
        Assert.Equal(value, RecordSerializer.FromJson<Impression>(json).Value.r);
    }

    /// <summary>
    /// The cases are no text at all, empty text, a JSON null, text that breaks off, a string for a
    /// number, a fraction for an integer field and an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"stepName\":")]
    [InlineData("{\"stepCount\":\"x\"}")]
    [InlineData("{\"stepCount\":1.5}")]
    [InlineData("[1,2]")]
    public void BadTextGivesAFailureValue(string? text)
    {
        var read = RecordSerializer.FromJson<StepRecord>(text);

        Assert.False(read.Ok);
        // Only the start of the message is fixed, with the name of the record type; the reason
        // after it differs from case to case.
        Assert.StartsWith("Cannot read StepRecord: ", read.Error);
    }
}
