namespace Tracker.Storage.Rollups;

/// <summary>The "/initialize" calls and reports of one batch per player, applied at its end to the
/// player's current session (player_sessions: its start and last report): an "/initialize" starts a
/// new one, a report later than the last one lengthens it. The change goes to the sessions rollup of
/// the session's start day. The row is changed only from the state it was read in, so two
/// instances changing one player's session never lose a change.</summary>
internal sealed class SessionSpans
{
    private readonly SortedDictionary<long, (long Game, List<(long At, bool Start)> Events)> _players = new();
    private PlayerFacts? _facts;

    public void Start(PlayerFacts facts, long game, long player, long at) => Events(facts, game, player).Add((at, true));

    public void Report(PlayerFacts facts, long game, long player, long at) => Events(facts, game, player).Add((at, false));

    private List<(long At, bool Start)> Events(PlayerFacts facts, long game, long player)
    {
        _facts = facts;
        if (!_players.TryGetValue(player, out var entry))
            _players[player] = entry = (game, []);
        return entry.Events;
    }

    public void Flush(DbUnit u, RollupDeltas deltas)
    {
        foreach (var (player, (game, events)) in _players)
        {
            // In time order, an "/initialize" before a report of the same moment.
            events.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : b.Start.CompareTo(a.Start));
            // First from what this instance committed last, then, when another instance changed the
            // session since, from the database.
            var known = _facts!.TrySession(player, out var session) ? session : ((long, long)?)null;
            while (!Apply(u, deltas, game, player, events, known))
                known = null;
        }
        _players.Clear();
    }

    private bool Apply(DbUnit u, RollupDeltas deltas, long game, long player, List<(long At, bool Start)> events, (long Start, long Last)? known)
    {
        var stored = known is { } k ? [k] : u.Rows("SELECT started_at, last_at FROM player_sessions WHERE player_id = @player",
            r => (Start: Sql.Long(r, 0), Last: Sql.Long(r, 1)), ("@player", player));
        (long Start, long Last)? session = stored.Count == 0 ? null : stored[0];
        var changes = new List<(long Start, long From, long To)>();
        foreach (var (at, start) in events)
        {
            if (start)
            {
                session = (at, at);
                changes.Add((at, -1, 0));
            }
            else if (session is { } s && at > s.Last)
            {
                session = (s.Start, at);
                changes.Add((s.Start, s.Last - s.Start, at - s.Start));
            }
        }
        if (changes.Count == 0 || session is not { } now)
            return true;
        var written = stored.Count == 0
            ? u.Execute("""
                INSERT INTO player_sessions (player_id, game_id, started_at, last_at) VALUES (@player, @game, @start, @last)
                ON CONFLICT (player_id) DO NOTHING
                """, ("@player", player), ("@game", game), ("@start", now.Start), ("@last", now.Last))
            : u.Execute("""
                UPDATE player_sessions SET started_at = @start, last_at = @last
                WHERE player_id = @player AND started_at = @was_start AND last_at = @was_last
                """, ("@start", now.Start), ("@last", now.Last), ("@player", player), ("@was_start", stored[0].Start), ("@was_last", stored[0].Last));
        if (written == 0)
            return false;
        var facts = _facts!;
        u.AfterCommit(() => facts.SetSession(player, now));
        foreach (var (start, from, to) in changes)
            deltas.SessionLength(game, RollupDeltas.DayOf(start), from, to);
        return true;
    }
}
