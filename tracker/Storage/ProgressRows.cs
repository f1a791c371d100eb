namespace Tracker.Storage;

/// <summary>The step records of every upload in one batch, inserted together at the batch's end in
/// multi-row statements of up to <see cref="MaxRows"/> rows (a statement text per row count, each
/// kept prepared) that answer the rows they stored: one round trip for many uploads, and a resent
/// upload still told apart record by record.</summary>
internal sealed class ProgressRows
{
    public const int MaxRows = 32;

    private static readonly string[] Texts = Enumerable.Range(0, MaxRows + 1).Select(Text).ToArray();

    private static readonly string[][] Names = Enumerable.Range(0, MaxRows)
        .Select(i => new[] { "@g", "@p", "@s", "@t", "@c", "@d", "@h", "@n" }.Select(n => n + i).ToArray()).ToArray();

    private readonly List<Row> _rows = [];

    /// <summary>How many of one upload's records were new; known once the batch has run.</summary>
    public sealed class Outcome
    {
        public int Stored { get; internal set; }
    }

    private sealed record Row(long Game, long Player, string Hash, long Now, ProgressRecord Record, Outcome Outcome,
        Action<DbUnit, ProgressRecord> OnStored);

    /// <summary>Queues an upload's records; <paramref name="onStored"/> runs for each one stored.</summary>
    public Outcome Add(long gameId, long playerId, string batchHash, long now, IReadOnlyList<ProgressRecord> records,
        Action<DbUnit, ProgressRecord> onStored)
    {
        var outcome = new Outcome();
        foreach (var record in records)
            _rows.Add(new Row(gameId, playerId, batchHash, now, record, outcome, onStored));
        return outcome;
    }

    public void Flush(DbUnit u)
    {
        // In key order (a stable sort: of equal keys the earlier upload comes first): two connections
        // inserting the same keys (a resend racing its first copy) then wait for each other in one
        // order and never deadlock.
        var ordered = _rows.OrderBy(r => r.Player).ThenBy(r => r.Hash, StringComparer.Ordinal)
            .ThenBy(r => r.Record.StepName, StringComparer.Ordinal).ThenBy(r => r.Record.Status).ToList();
        _rows.Clear();
        _rows.AddRange(ordered);
        for (var start = 0; start < _rows.Count; start += MaxRows)
        {
            var chunk = _rows.GetRange(start, Math.Min(MaxRows, _rows.Count - start));
            // Rows of one key in one statement are stored once; the first of them takes it.
            var waiting = new Dictionary<(long, string, string, long), Queue<Row>>();
            foreach (var row in chunk)
            {
                var key = (row.Player, row.Hash, row.Record.StepName, row.Record.Status);
                if (!waiting.TryGetValue(key, out var rows))
                    waiting[key] = rows = new Queue<Row>();
                rows.Enqueue(row);
            }
            var stored = u.Rows(Texts[chunk.Count], r => (Sql.Long(r, 0), r.GetString(1), r.GetString(2), Sql.Long(r, 3)), Parameters(chunk));
            foreach (var key in stored)
            {
                var row = waiting[key].Dequeue();
                row.Outcome.Stored++;
                row.OnStored(u, row.Record);
            }
        }
        _rows.Clear();
    }

    private static string Text(int rows) =>
        "INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at) VALUES "
        + string.Join(", ", Enumerable.Range(0, rows).Select(i => $"(@g{i}, @p{i}, @s{i}, @t{i}, @c{i}, @d{i}, @h{i}, @n{i})"))
        + " ON CONFLICT (player_id, step_name, status, batch_hash) DO NOTHING RETURNING player_id, batch_hash, step_name, status";

    private static (string, object?)[] Parameters(List<Row> rows)
    {
        var parameters = new (string, object?)[rows.Count * 8];
        for (var i = 0; i < rows.Count; i++)
        {
            var (names, row, at) = (Names[i], rows[i], i * 8);
            parameters[at] = (names[0], row.Game);
            parameters[at + 1] = (names[1], row.Player);
            parameters[at + 2] = (names[2], row.Record.StepName);
            parameters[at + 3] = (names[3], row.Record.Status);
            parameters[at + 4] = (names[4], row.Record.StepCount);
            parameters[at + 5] = (names[5], row.Record.StepDuration);
            parameters[at + 6] = (names[6], row.Hash);
            parameters[at + 7] = (names[7], row.Now);
        }
        return parameters;
    }
}
