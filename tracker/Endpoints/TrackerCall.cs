using Tracker.Configuration;
using Tracker.LiveSettings;
using Tracker.Storage;
using Tracker.Wire;

namespace Tracker.Endpoints;

/// <summary>One request that passed the envelope check: its game, its fields, the store, the
/// game's live settings and the time it is handled at (milliseconds since 1970 UTC).</summary>
internal sealed class TrackerCall(GameEntry game, TrackerForm form, TrackerStore store, LiveGameSettings settings, long now)
{
    public LiveGameSettings Settings { get; } = settings;
    public GameEntry Game { get; } = game;
    public TrackerForm Form { get; } = form;
    public TrackerStore Store { get; } = store;
    public long Now { get; } = now;

    public long PlayerId => Form.RequireLong("playerId");
}
