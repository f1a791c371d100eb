/*
 * Tests the record serializer with random records instead of fixed ones. The generators build each
 * stored shape, with absent strings and special floats mixed in, and CsCheck's Sample feeds
 * several hundred of them to each check and prints a failing one as JSON. RoundTrip writes a
 * record, reads it back and writes it again; the tests then compare the fields of the two records.
 */
using CsCheck;
using Engine.Tests.Json;

namespace Engine.Tests.Serialization;

/// <summary>Any record of the stored shapes reads back from its text with every field as written
/// (absent strings as ""), and writing it again gives the same text.</summary>
public class RecordSerializerPropertyTests
{
    /// <summary>
    /// Mixes nulls into the texts, since a null string is written as "" and so doesn't come back as
    /// null.
    /// </summary>
    private static readonly Gen<string?> MaybeText = JsonGen.Text.Null();

    /// <summary>
    /// The second branch makes sure that values with special handling, such as NaN, the infinities
    /// and negative zero, turn up often; a plain random float would seldom hit them.
    /// </summary>
    private static readonly Gen<float> AnyFloat = Gen.OneOf<float>(
        Gen.Float,
        Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.Epsilon, float.MaxValue, 0.0123f));

    private static readonly Gen<StepRecord> Step = Gen.Select(MaybeText, Gen.Int, Gen.Int, Gen.Int,
        (name, count, duration, status) => new StepRecord { stepName = name, stepCount = count, stepDuration = duration, status = status });

    private static readonly Gen<StepList> Steps = Step.List[0, 6].Select(list => new StepList { ProgressList = list });

    private static readonly Gen<ImpressionList> Impressions =
        Gen.Select(MaybeText, MaybeText, MaybeText, Gen.Int, AnyFloat, MaybeText,
                (n, g, f, c, r, v) => new Impression { n = n!, g = g!, f = f!, c = c, r = r, v = v! })
            .List[0, 5].Select(list => new ImpressionList { impressionDataList = list });

    /// <summary>
    /// Uses texts without nulls, because the test compares AppStoreId directly and doesn't turn
    /// null into "".
    /// </summary>
    private static readonly Gen<SettingsRecord> Settings = Gen.Select(JsonGen.Text, Gen.Bool,
        (id, persistent) => new SettingsRecord(id, persistent));

    private static readonly Gen<DerivedRecord> Derived = Gen.Select(MaybeText, Gen.OneOf(Shade.Light, Shade.Dark), Step.Null(),
        Gen.Int.Array[0, 4].Null(), MaybeText.List[0, 4].Null(), Gen.Int,
        (name, shade, nested, numbers, names, baseField) => new DerivedRecord
        {
            name = name, shade = shade, nested = nested, numbers = numbers, names = names, baseField = baseField,
        });

    private static readonly Gen<StoredMap<StepRecord>> Map = Gen.Select(JsonGen.Text, Step).List[0, 6].Select(entries =>
    {
        // Random keys may repeat. DistinctBy keeps the first entry of each, so no key is added
        // twice.
        var map = new StoredMap<StepRecord>();
        foreach (var (key, step) in entries.DistinctBy(e => e.Item1)) map.Add(key, step);
        return map;
    });

    [Fact]
    public void StepListsKeepEveryField()
    {
        Steps.Sample(steps =>
        {
            var back = RoundTrip(steps);
            // Tuples compare by value, which lets the lists be compared element by element and in
            // order.
            Assert.Equal(steps.ProgressList.Select(Expected), back.ProgressList.Select(Expected));
        }, iter: 300, print: RecordSerializer.ToJson);

        static (string, int, int, int) Expected(StepRecord s) => (s.stepName ?? "", s.stepCount, s.stepDuration, s.status);
    }

    [Fact]
    public void ImpressionsKeepEveryFieldAndFloatsBitForBit()
    {
        Impressions.Sample(list =>
        {
            var back = RoundTrip(list);
            // Floats are compared by their bits because 0f == -0f would hide a lost sign. NaNs all
            // become -1, whose bits are themselves a NaN, so no ordinary number can be mistaken
            // for one.
            Assert.Equal(list.impressionDataList.Select(Expected), back.impressionDataList.Select(Expected));
        }, iter: 300, print: RecordSerializer.ToJson);

        // NaN has many bit patterns; any NaN reads back as a NaN.
        static (string, string, string, int, int, string) Expected(Impression i) =>
            (i.n ?? "", i.g ?? "", i.f ?? "", i.c, float.IsNaN(i.r) ? -1 : BitConverter.SingleToInt32Bits(i.r), i.v ?? "");
    }

    [Fact]
    public void PrivateSerialisedFieldsAndNestedShapesRoundTrip()
    {
        Settings.Sample(settings =>
        {
            var back = RoundTrip(settings);
            Assert.Equal((settings.AppStoreId, settings.PersistentProgressEnabled), (back.AppStoreId, back.PersistentProgressEnabled));
        }, iter: 100, print: RecordSerializer.ToJson);

        Derived.Sample(record =>
        {
            var back = RoundTrip(record);
            Assert.Equal(record.name ?? "", back.name);
            Assert.Equal(record.shade, back.shade);
            Assert.Equal(record.baseField, back.baseField);
            // Null doesn't survive the trip: an absent array or list comes back empty, a null name
            // as "" and a null nested record as an instance with an empty stepName.
            Assert.Equal(record.numbers ?? [], back.numbers);
            Assert.Equal((record.names ?? []).Select(n => n ?? ""), back.names!);
            Assert.Equal(record.nested?.stepName ?? "", back.nested!.stepName);
        }, iter: 300, print: RecordSerializer.ToJson);

        Map.Sample(map =>
        {
            var back = RoundTrip(map);
            // The sequences are compared in order, so the map must keep its entry order as well as
            // its content.
            Assert.Equal(map.Select(e => (e.Key, e.Value.stepName ?? "", e.Value.status)), back.Select(e => (e.Key, e.Value.stepName ?? "", e.Value.status)));
        }, iter: 200, print: RecordSerializer.ToJson);
    }

    /// <summary>Reads the record's text back and checks that writing the result gives the same text.</summary>
    private static T RoundTrip<T>(T record) where T : notnull
    {
        var text = RecordSerializer.ToJson(record);
        var back = RecordSerializer.FromJson<T>(text);
        Assert.True(back.Ok, back.Error);
        // Comparing texts also covers the fields that the calling test doesn't compare itself.
        Assert.Equal(text, RecordSerializer.ToJson(back.Value));
        return back.Value;
    }
}
