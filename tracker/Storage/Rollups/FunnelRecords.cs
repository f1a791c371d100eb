namespace Tracker.Storage.Rollups;

/// <summary>The funnel upkeep of one batch's stored records, done at the batch's end: the records
/// whose row this instance knows (the seconds it last committed; the step the only one of its
/// player in the batch) have their conditional updates sent together, one round trip on
/// PostgreSQL (where the batch guesses, one statement checked at the commit); every other record, and one whose row had moved, goes through
/// <see cref="FunnelSteps.Record"/> one by one, in the order the records came.</summary>
internal sealed class FunnelRecords
{
    private readonly List<Entry> _entries = [];

    private sealed record Entry(SqlDialect Dialect, PlayerFacts Facts, long Game, long Player, long Day, ProgressRecord Record, bool MayBeNew);

    /// <summary>A stored record of a step the player has not completed, as far as this instance knows.</summary>
    public void Add(SqlDialect dialect, PlayerFacts facts, long game, long player, long day, ProgressRecord record, bool mayBeNew) =>
        _entries.Add(new Entry(dialect, facts, game, player, day, record, mayBeNew));

    public void Flush(DbUnit u)
    {
        if (_entries.Count == 0)
            return;
        var perStep = new Dictionary<(long, string), int>();
        foreach (var e in _entries)
            perStep[(e.Player, e.Record.StepName)] = perStep.GetValueOrDefault((e.Player, e.Record.StepName)) + 1;
        var guesses = new long?[_entries.Count];
        var guessed = new List<(long Player, long Day, ProgressRecord Record, long Was)>();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.MayBeNew || perStep[(e.Player, e.Record.StepName)] > 1 || e.Facts.FunnelSeconds(e.Player, e.Record.StepName) is not { } was)
                continue;
            guesses[i] = was;
            guessed.Add((e.Player, e.Day, e.Record, was));
        }
        int[] changed;
        if (u.Guesses && guessed.Count > 0)
        {
            u.Expect(FunnelSteps.UpdateAll(guessed), guessed.Count);
            changed = Enumerable.Repeat(1, guessed.Count).ToArray();
        }
        else
            changed = u.ExecuteAll(guessed.Select(g => FunnelSteps.Update(g.Player, g.Day, g.Record, g.Was)).ToList());
        var next = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (guesses[i] is { } was && changed[next++] == 1)
                FunnelSteps.Updated(u, e.Dialect, e.Facts, e.Game, e.Player, e.Day, e.Record, was);
            else
                FunnelSteps.Record(u, e.Dialect, e.Facts, e.Game, e.Player, e.Day, e.Record, e.MayBeNew, tryGuess: guesses[i] is null);
        }
        _entries.Clear();
    }
}
