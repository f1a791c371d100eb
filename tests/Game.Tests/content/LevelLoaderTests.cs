/*
 * Checks that the shipped levels load and that a faulty level is refused with a ContentException
 * naming the file and the fault. The fault cases start from the real level1.json and spoil one
 * thing, so changes to that file can affect them.
 */
using System.Text.Json.Nodes;

namespace Game.Tests.Content;

public class LevelLoaderTests
{
    [Fact]
    public void TheShippedLevelsLoadAndGrowInSize()
    {
        var levels = LevelContent.LoadAll();
        Assert.Equal(new[] { 4, 6, 8 }, levels.Select(l => l.Items.Count));
        foreach (var level in levels)
        {
            // Every level needs at least one hop, or there is nothing to play.
            Assert.Contains(level.Items, i => i.Box != i.Escalator);
        }
    }

    /// <summary>
    /// Each case holds a label, an edit to a valid level and a part of the expected message. The
    /// edits reach into items 0 to 2, which level1.json must therefore contain. An empty price
    /// counts as missing, and an unknown member is an error, so a misspelt name cannot pass
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "missing title", d => d.Remove("title"), "\"title\" is missing" },
        { "bad side", d => d["items"]![0]!["box"] = "sideways", "items[0].box must be \"up\" or \"down\", not \"sideways\"" },
        { "missing escalator", d => d["items"]![1]!.AsObject().Remove("escalator"), "items[1].escalator must be \"up\" or \"down\", not missing" },
        { "no items", d => d["items"] = new JsonArray(), "\"items\" must list at least one item" },
        { "missing price", d => d["items"]![2]!["price"] = "", "items[2].price is missing" },
        { "short vector", d => d["upBox"]!["position"] = new JsonArray(1, 2), "upBox.position must be [x, y, z]" },
        { "box away from landing", d => d["downBox"]!["position"] = new JsonArray(5, 0.4, 1.6), "downBox must lie under its landing point" },
        { "bad colour", d => d["upBox"]!["color"] = "orange", "upBox.color must be \"#RRGGBB\", not \"orange\"" },
        { "wrong slope", d => d["escalators"]!["top"] = new JsonArray(9, 11), "items ride at 0.571" },
        { "wrong hop distance", d => d["escalators"]!["downX"] = 1, "escalators.downX must be escalators.upX + 2.6" },
        { "unknown member", d => d["colour"] = "red", "colour" },
        { "overlapping items", d => d["items"]![2]!["escalator"] = "up", "items[0] and items[2] both start on the up escalator at 0 s and 0 s" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyFileNamesTheFileAndTheFault(string name, Action<JsonObject> spoil, string expected)
    {
        // The name only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        // Read afresh for each case, because the edit changes the document in place.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelContent.DefaultDirectory, "level1.json")))!.AsObject();
        spoil(doc);
        var ex = Assert.Throws<ContentException>(() => LevelLoader.Parse(doc.ToJsonString(), "level1.json"));
        Assert.Equal("level1.json", ex.File);
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("level1.json: ", ex.Message);
    }

    /// <summary>
    /// The text null is well-formed JSON that yields no object, hence its own message; an array is
    /// well-formed too but has the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("", "is not a valid level description")]
    [InlineData("{\"title\": ", "is not a valid level description")]
    [InlineData("null", "is empty")]
    [InlineData("[1,2]", "is not a valid level description")]
    public void TextThatIsNoLevelIsRefused(string text, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => LevelLoader.Parse(text, "x.json"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var ex = Assert.Throws<ContentException>(() => LevelContent.LoadAll(dir));
        Assert.EndsWith("level1.json: is missing", ex.Message);
    }

    /// <summary>
    /// The first count / 2 items, rounded down, appear 2 s apart; the rest start again at 0 and
    /// appear 3 s apart. With 5 items, index 1 comes at 2 s, index 2 opens the second group at 0 s
    /// and index 4 comes at 2 × 3 = 6 s. This is also why items 0 and 2 of a four-item level
    /// collide on one escalator.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 0f)]
    [InlineData(2, 6, 4f)]
    [InlineData(3, 6, 0f)]
    [InlineData(5, 6, 6f)]
    [InlineData(1, 5, 2f)]
    [InlineData(2, 5, 0f)]
    [InlineData(4, 5, 6f)]
    public void ItemsAppearInTwoStaggeredGroups(int index, int count, float seconds) =>
        Assert.Equal(seconds, LevelLoader.AppearanceTime(index, count));
}
