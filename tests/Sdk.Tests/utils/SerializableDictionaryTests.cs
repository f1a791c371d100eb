/*
 * Checks SerializableDictionary, a map in entry order that is stored as two parallel lists, m_keys
 * and m_values. The tests fix its JSON text, read it back through RecordSerializer, feed it lists
 * that do not pair up and exercise the map operations. The rule behind them is that lists and
 * content agree after a change or a read, and that lists of unequal length never replace the
 * content.
 */
using Engine;
using VesperUtils;

namespace Sdk.Tests.Utils;

public class SerializableDictionaryTests
{
    /// <summary>
    /// The field names appear literally in the expected JSON, so renaming one changes the stored
    /// form.
    /// </summary>
    public sealed class Step
    {
        public string stepName = "";
        public int stepCount;
    }

    private static SerializableDictionary<string, Step> Sample()
    {
        var map = new SerializableDictionary<string, Step>();
        map.Add("L0011", new Step { stepName = "L001", stepCount = 1 });
        // Inserted through the indexer between two Add calls, so the order is checked for both
        // ways of adding.
        map["GameStart1"] = new Step { stepName = "GameStart", stepCount = 1 };
        map.Add("L0021", new Step { stepName = "L002", stepCount = 1 });
        return map;
    }

    [Fact]
    public void TheStoredFormIsTheKeysThenTheValuesInEntryOrder()
    {
        Assert.Equal(
            "{\"m_keys\":[\"L0011\",\"GameStart1\",\"L0021\"],\"m_values\":[{\"stepName\":\"L001\",\"stepCount\":1},{\"stepName\":\"GameStart\",\"stepCount\":1},{\"stepName\":\"L002\",\"stepCount\":1}]}",
            RecordSerializer.ToJson(Sample()));
        Assert.Equal("{\"m_keys\":[],\"m_values\":[]}", RecordSerializer.ToJson(new SerializableDictionary<string, int>()));
    }

    [Fact]
    public void WrittenAndReadBackItHoldsTheSameEntriesInTheSameOrder()
    {
        var map = Sample();
        map.Remove("GameStart1");
        // Changes the stored object in place, without the map's indexer setter; the 7 must still
        // reach the text.
        map["L0011"].stepCount = 7;

        var read = RecordSerializer.FromJson<SerializableDictionary<string, Step>>(RecordSerializer.ToJson(map));

        Assert.Null(read.Error);
        Assert.Equal(new[] { ("L0011", "L001", 7), ("L0021", "L002", 1) },
            read.Value.Select(e => (e.Key, e.Value.stepName, e.Value.stepCount)));
        Assert.True(read.Value.ContainsKey("L0021"));
        Assert.False(read.Value.ContainsKey("GameStart1"));
    }

    /// <summary>
    /// In the first case "a" comes twice: it keeps its first place but takes the last value, giving
    /// a=3,b=2. Unequal or missing lists give an empty map and no error.
    /// </summary>
    [Theory]
    [InlineData("{\"m_keys\":[\"a\",\"b\",\"a\"],\"m_values\":[1,2,3]}", "a=3,b=2")]
    [InlineData("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1]}", "")]
    [InlineData("{\"m_keys\":[\"a\"]}", "")]
    [InlineData("{\"m_values\":[1]}", "")]
    [InlineData("{}", "")]
    public void ReadingPairsTheListsOnlyWhenTheyMatch(string text, string expected)
    {
        var read = RecordSerializer.FromJson<SerializableDictionary<string, int>>(text);
        Assert.Null(read.Error);
        Assert.Equal(expected, string.Join(",", read.Value.Select(e => $"{e.Key}={e.Value}")));
        // With the repeated key the text holds three keys but the map two entries, so m_keys must
        // be brought in line after reading.
        Assert.Equal(read.Value.Count, read.Value.m_keys.Count);
    }

    [Fact]
    public void StoredListsThatDoNotPairUpLeaveTheContentAsItWas()
    {
        var map = new SerializableDictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        // Three keys against one value cannot be paired, so the call must rebuild both lists from
        // the entries x=1 and y=2.
        map.m_keys = ["a", "b", "c"];
        map.m_values = [1];
        map.OnAfterDeserialize();
        Assert.Equal(new[] { "x", "y" }, map.Keys);
        Assert.Equal(new[] { "x", "y" }, map.m_keys);
        Assert.Equal(new[] { 1, 2 }, map.m_values);
    }

    [Fact]
    public void MapOperations()
    {
        var map = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        Assert.Throws<ArgumentException>(() => map.Add("a", 9));
        Assert.Throws<KeyNotFoundException>(() => map["zz"]);
        Assert.True(map.TryGetValue("b", out var b));
        Assert.Equal(2, b);
        Assert.False(map.TryGetValue("zz", out _));

        Assert.True(map.Remove("a"));
        Assert.False(map.Remove("a"));
        map["c"] = 30;
        map["d"] = 4;
        // Removing "a" closes the gap, overwriting "c" keeps its place, and the new "d" goes last.
        Assert.Equal(new[] { ("b", 2), ("c", 30), ("d", 4) }, map.Select(e => (e.Key, e.Value)));
        Assert.Equal(new[] { 2, 30, 4 }, map.Values);
        Assert.Equal(map.Keys, map.m_keys);
        Assert.Equal(3, map.Count);

        map.Clear();
        Assert.Empty(map);
        Assert.Empty(map.m_keys);
        map["e"] = 5;
        Assert.Equal(5, map["e"]);
    }
}
