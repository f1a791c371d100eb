using System.Collections.Concurrent;

namespace Tracker.Storage.Rollups;

/// <summary>Facts about players that only ever become true once committed: the player exists (with
/// its game and first day), was active on a day, reached or completed a step. Kept per process so
/// that the writer skips the statements that would find them again; the database stays the truth
/// (a fact is added only after its commit, and an instance that lacks one asks the database). The
/// current session and the funnel's seconds of steps not yet completed are kept too, as guesses
/// that a conditional update checks.
/// Bounded: past the limit a table starts over.</summary>
internal sealed class PlayerFacts
{
    private const int MaxEntries = 500_000;

    private readonly ConcurrentDictionary<long, (long Game, long CohortDay)> _players = new();
    private readonly ConcurrentDictionary<(long Player, long Day), bool> _activeDays = new();
    private readonly ConcurrentDictionary<(long Player, string Step), bool> _steps = new();
    private readonly ConcurrentDictionary<long, (long Start, long Last)> _sessions = new();
    private readonly ConcurrentDictionary<(long Player, string Step), long> _funnelSeconds = new();

    public bool TryPlayer(long player, out (long Game, long CohortDay) fact) => _players.TryGetValue(player, out fact);

    public void AddPlayer(long player, long game, long cohortDay) => Add(_players, player, (game, cohortDay));

    public bool WasActive(long player, long day) => _activeDays.ContainsKey((player, day));

    public void AddActive(long player, long day) => Add(_activeDays, (player, day), true);

    /// <summary>Null: not known to have reached the step; false: reached; true: completed.</summary>
    public bool? Step(long player, string step) => _steps.TryGetValue((player, step), out var completed) ? completed : null;

    public void AddStep(long player, string step, bool completed) =>
        _steps.AddOrUpdate((player, step), completed, (_, was) => was || completed);

    /// <summary>The player's current session as last committed here; another instance may have moved
    /// it since, which the conditional update finds out.</summary>
    public bool TrySession(long player, out (long Start, long Last) session) => _sessions.TryGetValue(player, out session);

    public void SetSession(long player, (long Start, long Last) session) => Add(_sessions, player, session);

    /// <summary>The seconds so far of a step the player has not completed, as last committed here;
    /// a guess that the funnel's conditional update checks.</summary>
    public long? FunnelSeconds(long player, string step) => _funnelSeconds.TryGetValue((player, step), out var seconds) ? seconds : null;

    /// <summary>Null once the step is completed: nothing more is added to it.</summary>
    public void SetFunnelSeconds(long player, string step, long? seconds)
    {
        if (seconds is { } s)
            Add(_funnelSeconds, (player, step), s);
        else
            _funnelSeconds.TryRemove((player, step), out _);
    }

    private static void Add<TKey, TValue>(ConcurrentDictionary<TKey, TValue> table, TKey key, TValue value) where TKey : notnull
    {
        if (table.Count >= MaxEntries)
            table.Clear();
        table[key] = value;
    }
}
