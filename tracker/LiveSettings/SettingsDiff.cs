/*
 * Compares two settings documents by flattening each into a map from path to JSON text and walking
 * the joined paths. SettingsStore uses the result to decide whether a save changes anything and to
 * word the audit row; the settings page and the API show it per version.
 */
using System.Text.Json.Nodes;

namespace Tracker.LiveSettings;

/// <summary>One changed value between two versions: its path ("settings.lives",
/// "abTest.groups[2].weight") and the JSON text before and after (null where absent).</summary>
internal sealed record SettingsChange(string Path, string? Before, string? After);

internal static class SettingsDiff
{
    /// <summary>
    /// A null before leaves old empty, so each value of after counts as added.
    /// </summary>
    public static List<SettingsChange> Between(SettingsDocument? before, SettingsDocument after)
    {
        var old = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var now = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (before is not null)
            Flatten(before.ToNode(), "", old);
        Flatten(after.ToNode(), "", now);
        return old.Keys.Union(now.Keys).Order(StringComparer.Ordinal)
            .Select(path => new SettingsChange(path, old.GetValueOrDefault(path), now.GetValueOrDefault(path)))
            .Where(c => c.Before != c.After)
            .ToList();
    }

    private static void Flatten(JsonNode? node, string path, IDictionary<string, string> into)
    {
        switch (node)
        {
            case JsonObject o when o.Count > 0:
                foreach (var (key, value) in o)
                    Flatten(value, path.Length == 0 ? key : $"{path}.{key}", into);
                break;
            case JsonArray a when a.Count > 0:
                // Indexes are written from 1, as the groups are numbered: a[1] of abTest.groups
                // becomes abTest.groups[2].
                for (var i = 0; i < a.Count; i++)
                    Flatten(a[i], $"{path}[{i + 1}]", into);
                break;
            // A null adds no path, so going from null to absent is no change.
            case null:
                break;
            // Plain values land here, and so do empty objects and arrays: settings going from {}
            // to {"lives":3} gives two changes, settings removed and settings.lives = 3.
            default:
                into[path] = node.ToJsonString();
                break;
        }
    }

    public static string Summary(IReadOnlyList<SettingsChange> changes) =>
        changes.Count == 0 ? "no change"
            : string.Join("; ", changes.Select(c => c.Before is null ? $"{c.Path} = {c.After}"
                : c.After is null ? $"{c.Path} removed (was {c.Before})" : $"{c.Path}: {c.Before} → {c.After}"));
}
