/*
 * Models a game's live settings and converts them to and from JSON. A document starts from the
 * configuration (From), a stored version (Parse) or an operator's form text (FromInput); the last
 * two share ParseAbTest, so a stored A/B test passes the same checks as a typed one. ToNode sets
 * the layout that storage, the diff and the API build on, and Parse must be able to read it. Nodes
 * are cloned when they move between trees, because a JSON node can have only one parent.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tracker.Configuration;

namespace Tracker.LiveSettings;

/// <summary>A group of an A/B test: its share of players (relative to the other groups' weights)
/// and the remote settings it overrides. Groups are numbered from 1 in their order.</summary>
internal sealed record AbGroup(double Weight, JsonObject Settings);

/// <summary>
/// Group n is Groups[n - 1]. Record equality compares the list by reference, so contents are
/// compared through SettingsDiff instead.
/// </summary>
internal sealed record AbTestDefinition(int Id, IReadOnlyList<AbGroup> Groups);

/// <summary>Everything "/initialize" hands out for one game, as one saved version holds it.</summary>
internal sealed record SettingsDocument(JsonObject GameSettings, JsonObject Settings, int? QualitySetting, AbTestDefinition? AbTest)
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>The first version of a game: what its configuration file says.</summary>
    public static SettingsDocument From(TrackerGame game) => new(
        (JsonObject)game.GameSettings.DeepClone(),
        (JsonObject)game.Settings.DeepClone(),
        game.QualitySetting,
        game.AbTest is { } test
            ? new AbTestDefinition(test.Id, Enumerable.Range(0, test.Groups).Select(_ => new AbGroup(1, new JsonObject())).ToList())
            : null);

    public string ToJson() => ToNode().ToJsonString();

    /// <summary>
    /// The qualitySetting and abTest keys are written even when null. The clones leave this
    /// document's own nodes without a parent; otherwise a second call on the same document would
    /// throw.
    /// </summary>
    public JsonObject ToNode()
    {
        var node = new JsonObject
        {
            ["gameSettings"] = GameSettings.DeepClone(),
            ["settings"] = Settings.DeepClone(),
            ["qualitySetting"] = QualitySetting,
        };
        node["abTest"] = AbTest is null ? null : AbTestNode(AbTest);
        return node;
    }

    public static JsonObject AbTestNode(AbTestDefinition test) => new()
    {
        ["id"] = test.Id,
        ["groups"] = new JsonArray(test.Groups.Select(g => (JsonNode)new JsonObject
        {
            ["weight"] = g.Weight,
            ["settings"] = g.Settings.DeepClone(),
        }).ToArray()),
    };

    public static string Pretty(JsonNode? node) => node is null ? "" : node.ToJsonString(Indented);

    /// <summary>Reads a stored version (trusted: written by <see cref="ToJson"/>).</summary>
    public static SettingsDocument Parse(string json)
    {
        var node = JsonNode.Parse(json)!.AsObject();
        // The sections still belong to the parsed tree; cloning detaches them so that they stand
        // as roots of their own.
        return new SettingsDocument(
            node["gameSettings"]!.AsObject().DeepClone().AsObject(),
            node["settings"]!.AsObject().DeepClone().AsObject(),
            node["qualitySetting"]?.GetValue<int>(),
            node["abTest"] is JsonObject ab ? ParseAbTest(ab) : null);
    }

    /// <summary>Builds a document from what an operator typed; throws <see cref="SettingsInputException"/>
    /// with a message meant for them.</summary>
    public static SettingsDocument FromInput(string gameSettings, string settings, string? qualitySetting, string? abTest)
    {
        // NumberStyles.None takes digits only, so after the trim "7" passes while "+7", "7.0", "0"
        // and "11" are refused.
        var quality = string.IsNullOrWhiteSpace(qualitySetting) ? (int?)null
            : int.TryParse(qualitySetting.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var q) && q is >= 1 and <= 10 ? q
            : throw new SettingsInputException("The quality setting is a whole number from 1 to 10, or empty for none.");
        var test = string.IsNullOrWhiteSpace(abTest) ? null : ParseAbTest(ObjectOf(abTest, "The A/B test"));
        return new SettingsDocument(ObjectOf(gameSettings, "Game settings"), ObjectOf(settings, "Remote settings"), quality, test);
    }

    private static AbTestDefinition ParseAbTest(JsonObject node)
    {
        try
        {
            // A missing id becomes 0 and fails the next check; a string or a fraction makes
            // GetValue throw, which the catch below turns into a message.
            var id = node["id"]?.GetValue<int>() ?? 0;
            if (id <= 0)
                throw new SettingsInputException("The A/B test needs a positive whole \"id\".");
            if (node["groups"] is not JsonArray groups || groups.Count is < 1 or > 26)
                throw new SettingsInputException("The A/B test needs \"groups\": a list of 1 to 26 groups.");
            // The ToList at the end runs these checks inside the try; a lazy Select would throw
            // only after the catch was left behind.
            var parsed = groups.Select((g, i) =>
            {
                if (g is not JsonObject group)
                    throw new SettingsInputException($"Group {i + 1} must be an object with \"weight\" and \"settings\".");
                // A missing weight becomes -1 and is refused like 0. An infinite one is refused
                // too, since AbAssignment adds up the weights to place a player.
                var weight = group["weight"]?.GetValue<double>() ?? -1;
                if (!(weight > 0) || double.IsInfinity(weight))
                    throw new SettingsInputException($"Group {i + 1} needs a positive \"weight\".");
                var overrides = group["settings"] switch
                {
                    null => new JsonObject(),
                    JsonObject o => (JsonObject)o.DeepClone(),
                    _ => throw new SettingsInputException($"The \"settings\" of group {i + 1} must be an object."),
                };
                return new AbGroup(weight, overrides);
            }).ToList();
            return new AbTestDefinition(id, parsed);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new SettingsInputException($"The A/B test is not in the expected form: {e.Message}");
        }
    }

    private static JsonObject ObjectOf(string text, string what)
    {
        try
        {
            // Blank text counts as an empty object. The text null parses to a null node and so,
            // like a list or a number, ends in the message below.
            return JsonNode.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text) as JsonObject
                ?? throw new SettingsInputException($"{what} must be a JSON object ({{ ... }}).");
        }
        catch (JsonException e)
        {
            throw new SettingsInputException($"{what} are not valid JSON: {e.Message}");
        }
    }
}

/// <summary>
/// The message is shown to the operator as it stands. Deriving straight from Exception lets it pass
/// ParseAbTest's catch filter unwrapped.
/// </summary>
internal sealed class SettingsInputException(string message) : Exception(message);
