using System.Collections.Concurrent;

namespace Tracker.Storage.Rollups;

/// <summary>The "/initialize" calls and reports of one batch per player, applied at its end to the
/// player's current session (player_sessions: its start and last report): an "/initialize" starts a
/// new one, a report later than the last one lengthens it. The change goes to the sessions rollup of
/// the session's start day. On PostgreSQL the batch's players are changed together (and those this
/// instance knows nothing of read together first), a few statements for the whole batch. A row is changed only from the state it was read in, so two instances changing
/// one player's session never lose a change.</summary>
internal sealed class SessionSpans
{
    /// <summary>Players read or changed in one statement.</summary>
    public const int MaxRows = 64;

    // Statement sizes are powers of two, so that few texts are kept prepared; a short chunk is padded.
    private static readonly int[] Sizes = [1, 2, 4, 8, 16, 32, MaxRows];
    private static readonly ConcurrentDictionary<(int Size, SqlDialect Dialect), string> ReadTexts = new();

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
        foreach (var (_, events) in _players.Values)
            // In time order, an "/initialize" before a report of the same moment.
            events.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : b.Start.CompareTo(a.Start));
        var players = _players.Keys.ToList();
        for (var start = 0; start < players.Count; start += MaxRows)
        {
            var chunk = players.GetRange(start, Math.Min(MaxRows, players.Count - start));
            var fromDatabase = false;
            while (chunk.Count > 0)
            {
                // Those another instance changed first are read again, from the database.
                chunk = Apply(u, deltas, chunk, fromDatabase);
                fromDatabase = true;
            }
        }
        _players.Clear();
    }

    private sealed record Change(long Player, long Game, (long Start, long Last) Now, (long Start, long Last)? Was,
        List<(long Start, long From, long To)> Lengths);

    /// <summary>Applies the events of the players (in key order, at most <see cref="MaxRows"/>);
    /// returns those whose row had changed since it was read.</summary>
    private List<long> Apply(DbUnit u, RollupDeltas deltas, List<long> players, bool fromDatabase)
    {
        var facts = _facts!;
        // First from what this instance committed last, without reading the rows: the conditional
        // update finds those another instance changed since. Two writers waiting on each other's
        // rows of the same players (a resend racing its first copy) end in a deadlock error, which
        // the writer retries as transient.
        var known = new Dictionary<long, (long Start, long Last)>();
        if (!fromDatabase)
            foreach (var player in players)
                if (facts.TrySession(player, out var session))
                    known[player] = session;
        var unknown = players.Where(p => !known.ContainsKey(p)).ToList();
        if (unknown.Count > 0)
            foreach (var (player, session) in Read(u, unknown))
                known[player] = session;
        var changes = new List<Change>();
        foreach (var player in players)
        {
            var (game, events) = _players[player];
            (long Start, long Last)? was = known.TryGetValue(player, out var row) ? row : null;
            var session = was;
            var lengths = new List<(long Start, long From, long To)>();
            foreach (var (at, start) in events)
            {
                if (start)
                {
                    session = (at, at);
                    lengths.Add((at, -1, 0));
                }
                else if (session is { } s && at > s.Last)
                {
                    session = (s.Start, at);
                    lengths.Add((s.Start, s.Last - s.Start, at - s.Start));
                }
            }
            if (lengths.Count > 0 && session is { } now)
                changes.Add(new Change(player, game, now, was, lengths));
        }
        var again = new List<long>();
        var updated = Update(u, changes.Where(c => c.Was is not null).ToList());
        foreach (var change in changes)
        {
            var written = change.Was is null ? Insert(u, change) : updated.Contains(change.Player);
            if (!written)
            {
                again.Add(change.Player);
                continue;
            }
            var (player, now) = (change.Player, change.Now);
            u.AfterCommit(() => facts.SetSession(player, now));
            foreach (var (start, from, to) in change.Lengths)
                deltas.SessionLength(change.Game, RollupDeltas.DayOf(start), from, to);
        }
        return again;
    }

    private static IEnumerable<(long Player, (long Start, long Last) Session)> Read(DbUnit u, List<long> players)
    {
        var size = SizeFor(players.Count);
        var text = ReadTexts.GetOrAdd((size, u.Dialect), k => ReadText(k.Size, k.Dialect));
        var parameters = new (string, object?)[size];
        for (var i = 0; i < size; i++)
            parameters[i] = ($"@p{i}", players[Math.Min(i, players.Count - 1)]);
        return u.Rows(text, r => (Sql.Long(r, 0), (Sql.Long(r, 1), Sql.Long(r, 2))), parameters);
    }

    /// <summary>A player's first session; false when another instance wrote one first. A batch that
    /// guesses sends it with the commit, checked to insert its row.</summary>
    private static bool Insert(DbUnit u, Change change)
    {
        var insert = new DbUnit.Statement("""
            INSERT INTO player_sessions (player_id, game_id, started_at, last_at) VALUES (@player, @game, @start, @last)
            ON CONFLICT (player_id) DO NOTHING
            """, [("@player", change.Player), ("@game", change.Game), ("@start", change.Now.Start), ("@last", change.Now.Last)]);
        if (!u.Guesses)
            return u.Execute(insert.Text, insert.Parameters) == 1;
        u.Expect(insert with { Text = insert.Text + " RETURNING player_id" }, 1);
        return true;
    }

    /// <summary>The players whose row was still as read, now changed; in a batch that guesses, all of
    /// them, checked at the commit.</summary>
    private static HashSet<long> Update(DbUnit u, List<Change> changes)
    {
        if (changes.Count == 0)
            return [];
        if (!u.Dialect.StatementsCostRoundTrips)
            return changes.Where(c => u.Execute("""
                UPDATE player_sessions SET started_at = @start, last_at = @last
                WHERE player_id = @player AND started_at = @was_start AND last_at = @was_last
                """, ("@start", c.Now.Start), ("@last", c.Now.Last), ("@player", c.Player),
                ("@was_start", c.Was!.Value.Start), ("@was_last", c.Was!.Value.Last)) == 1).Select(c => c.Player).ToHashSet();
        var update = new DbUnit.Statement(UpdateText, [("@players", changes.Select(c => c.Player).ToArray()),
            ("@starts", changes.Select(c => c.Now.Start).ToArray()), ("@lasts", changes.Select(c => c.Now.Last).ToArray()),
            ("@was_starts", changes.Select(c => c.Was!.Value.Start).ToArray()), ("@was_lasts", changes.Select(c => c.Was!.Value.Last).ToArray())]);
        if (!u.Guesses)
            return u.Rows(update.Text, r => Sql.Long(r, 0), update.Parameters).ToHashSet();
        u.Expect(update, changes.Count);
        return changes.Select(c => c.Player).ToHashSet();
    }

    private static int SizeFor(int count) => Sizes.First(s => s >= count);

    private static string ReadText(int size, SqlDialect dialect) =>
        $"SELECT player_id, started_at, last_at FROM player_sessions WHERE player_id IN ({string.Join(", ", Enumerable.Range(0, size).Select(i => $"@p{i}"))}) "
        + $"ORDER BY player_id{dialect.RowLock}";

    /// <summary>PostgreSQL: the players' conditional updates in one statement of arrays (one text
    /// whatever the batch's size), answering the players changed.</summary>
    private const string UpdateText = """
        UPDATE player_sessions SET started_at = v.st, last_at = v.la
        FROM unnest(@players, @starts, @lasts, @was_starts, @was_lasts) AS v(pl, st, la, ws, wl)
        WHERE player_sessions.player_id = v.pl AND player_sessions.started_at = v.ws AND player_sessions.last_at = v.wl
        RETURNING player_id
        """;
}
