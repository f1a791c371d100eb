using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Tracker.Configuration;

namespace Tracker.LiveSettings;

/// <summary>One version's answers, with their JSON texts built once: request threads share it and
/// never touch the (not thread-safe) JSON nodes.</summary>
internal sealed class PreparedSettings
{
    private readonly string[] _groupSettingsJson;

    public PreparedSettings(long version, SettingsDocument document)
    {
        Version = version;
        Document = document;
        GameSettingsJson = document.GameSettings.ToJsonString();
        SettingsJson = document.Settings.ToJsonString();
        _groupSettingsJson = document.AbTest?.Groups.Select(g => Merge(document.Settings, g.Settings)).ToArray() ?? [];
    }

    public long Version { get; }
    public SettingsDocument Document { get; }
    public string GameSettingsJson { get; }
    public string SettingsJson { get; }
    public int? QualitySetting => Document.QualitySetting;
    public AbTestDefinition? AbTest => Document.AbTest;

    /// <summary>The remote settings a player of <paramref name="group"/> (from 1; 0 for none) gets.</summary>
    public string SettingsJsonFor(int group) => group >= 1 && group <= _groupSettingsJson.Length ? _groupSettingsJson[group - 1] : SettingsJson;

    private static string Merge(JsonObject settings, JsonObject overrides)
    {
        var merged = (JsonObject)settings.DeepClone();
        foreach (var (key, value) in overrides)
            merged[key] = value?.DeepClone();
        return merged.ToJsonString();
    }
}

/// <summary>The current settings of each game, read from the database on every "/initialize"
/// (one indexed look-up of the version number), so a change made on any instance is answered at
/// once by all of them; a version is parsed only when it changes.</summary>
internal sealed class LiveGameSettings(SettingsStore store, GameCatalog games, TimeProvider time)
{
    private readonly ConcurrentDictionary<long, PreparedSettings> _prepared = new();

    public async Task<PreparedSettings> CurrentAsync(long gameId)
    {
        var version = await store.CurrentVersionAsync(gameId);
        if (_prepared.TryGetValue(gameId, out var known) && known.Version == (version ?? 0))
            return known;
        var prepared = version is null
            ? new PreparedSettings(0, SettingsDocument.From(games.Find(gameId)!.Game))
            : new PreparedSettings(version.Value, (await store.FindAsync(gameId, version.Value))!.Document);
        _prepared[gameId] = prepared;
        return prepared;
    }

    /// <summary>Gives every configured game without a saved version its first one.</summary>
    public async Task SeedAsync()
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var game in games.All)
            await store.SeedAsync(game.Id, SettingsDocument.From(game.Game), now);
    }
}
