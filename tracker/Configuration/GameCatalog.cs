/*
 * Holds the configured games by id and finds them by number or by the text of a console request.
 * ParseGames checks only the JSON's shape and builds TrackerGame objects; ranges and duplicate ids
 * are checked when a GameCatalog is constructed from such objects. One bad game makes the
 * constructor throw, so a catalog that exists holds only games that passed. The dictionary is
 * filled there and not changed afterwards.
 */
using System.Text.Json.Nodes;

namespace Tracker.Configuration;

/// <summary>A configured game with its key digest. What it answers lives in its settings
/// versions; the configuration gives only the first.</summary>
internal sealed class GameEntry(TrackerGame game)
{
    public TrackerGame Game { get; } = game;
    public long Id => Game.Id;
    /// <summary>
    /// Parsed once, when the entry is made. Each read returns the same array, so callers must not
    /// write to it.
    /// </summary>
    public byte[] KeyDigest { get; } = SecretKeyHash.ParseHex(game.SecretKeySha256, game.Id);
}

/// <summary>The games the tracker answers for, by id.</summary>
internal sealed class GameCatalog
{
    private readonly Dictionary<long, GameEntry> _games = new();

    public GameCatalog(IEnumerable<TrackerGame> games)
    {
        foreach (var game in games)
        {
            Validate(game);
            if (!_games.TryAdd(game.Id, new GameEntry(game)))
                throw new InvalidOperationException($"Game {game.Id} is configured twice.");
        }
    }

    /// <summary>
    /// Sorted by id, so the game FindRequested picks when none is named is the one with the lowest
    /// id, whatever the configuration's order.
    /// </summary>
    public IEnumerable<GameEntry> All => _games.Values.OrderBy(g => g.Id);

    public GameEntry? Find(long gameId) => _games.GetValueOrDefault(gameId);

    /// <summary>The game a console request names ("game=ID"), the first one when it names none;
    /// null for an unknown or malformed id.</summary>
    public GameEntry? FindRequested(string? requested) =>
        string.IsNullOrEmpty(requested) ? All.FirstOrDefault()
            : long.TryParse(requested, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? Find(id)
            : null;

    private static void Validate(TrackerGame game)
    {
        if (game.Id <= 0)
            throw new InvalidOperationException($"Game id {game.Id}: ids must be positive.");
        // A null QualitySetting matches neither bound and passes: the setting is optional.
        if (game.QualitySetting is < 1 or > 10)
            throw new InvalidOperationException($"Game {game.Id}: QualitySetting must be 1..10.");
        // ParseGames fills a missing Id or Groups with 0, so an incomplete test such as {"Id": 3}
        // becomes Groups 0 and is refused here.
        if (game.AbTest is { } test && (test.Groups < 1 || test.Id == 0))
            throw new InvalidOperationException($"Game {game.Id}: AbTest needs a non-zero Id and Groups >= 1.");
    }

    /// <summary>Reads games from a "Games" JSON array as found in the configuration file.</summary>
    public static List<TrackerGame> ParseGames(JsonArray games)
    {
        var result = new List<TrackerGame>();
        foreach (var node in games)
        {
            if (node is not JsonObject o)
                throw new InvalidOperationException("Tracker:Games must hold objects.");
            // The fallback covers only a missing or null Id; one of the wrong type, such as text,
            // already throws in GetValue.
            var id = o["Id"]?.GetValue<long>()
                ?? throw new InvalidOperationException("A game in Tracker:Games has no Id.");
            var hash = o["SecretKeySha256"]?.GetValue<string>()
                ?? throw new InvalidOperationException($"Game {id} has no SecretKeySha256.");
            result.Add(new TrackerGame
            {
                Id = id,
                Name = o["Name"]?.GetValue<string>() ?? "",
                SecretKeySha256 = hash,
                GameSettings = ObjectOrEmpty(o, "GameSettings", id),
                Settings = ObjectOrEmpty(o, "Settings", id),
                QualitySetting = o["QualitySetting"]?.GetValue<int>(),
                AbTest = o["AbTest"] is JsonObject ab
                    ? new TrackerAbTest(ab["Id"]?.GetValue<int>() ?? 0, ab["Groups"]?.GetValue<int>() ?? 0)
                    : null,
            });
        }
        return result;
    }

    /// <summary>
    /// Absent or null gives a new empty object. An existing one is cloned because a JsonNode can
    /// have only one parent, and so that later edits do not reach the array it was read from.
    /// </summary>
    private static JsonObject ObjectOrEmpty(JsonObject game, string member, long id) => game[member] switch
    {
        null => new JsonObject(),
        JsonObject o => (JsonObject)o.DeepClone(),
        _ => throw new InvalidOperationException($"Game {id}: {member} must be a JSON object."),
    };
}
