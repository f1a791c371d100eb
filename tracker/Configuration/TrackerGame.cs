using System.Text.Json.Nodes;

namespace Tracker.Configuration;

/// <summary>One game the tracker answers for: its id, the SHA-256 of its secret key, and what
/// "/initialize" hands out to its players.</summary>
public sealed record TrackerGame
{
    public required long Id { get; init; }
    public string Name { get; init; } = "";

    /// <summary>Lower-case or upper-case hex of SHA-256 over the UTF-8 secret key.</summary>
    public required string SecretKeySha256 { get; init; }

    /// <summary>The game settings record's members, sent as the JSON text of "gameSettings".</summary>
    public JsonObject GameSettings { get; init; } = new();

    /// <summary>Remote key/value settings, sent as the JSON text of "settings".</summary>
    public JsonObject Settings { get; init; } = new();

    /// <summary>Quality setting 1..10 sent as "qualitySetting"; none when null.</summary>
    public int? QualitySetting { get; init; }

    public TrackerAbTest? AbTest { get; init; }
}

/// <summary>An A/B test: every player of the game is placed in one of <see cref="Groups"/> groups,
/// numbered from 1, and told so with "abTestId" and "abTestGroup".</summary>
public sealed record TrackerAbTest(int Id, int Groups);
