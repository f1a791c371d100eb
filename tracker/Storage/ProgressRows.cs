namespace Tracker.Storage;

/// <summary>The step records of every upload in one batch, stored together at the batch's end: the
/// uploads' keys first, then the records of the uploads whose key was new; on SQLite one kept
/// statement per key and per record (a multi-row insert that answers the new keys took 10 µs a key
/// against 6 µs for these), on PostgreSQL both in one statement of arrays. A resent upload finds its
/// key taken and stores nothing.</summary>
internal sealed class ProgressRows
{
    private readonly List<Upload> _uploads = [];

    /// <summary>How many of one upload's records were new; known once the batch has run.</summary>
    public sealed class Outcome
    {
        public int Stored { get; internal set; }
    }

    private sealed record Upload(long Game, long Player, string Hash, long Now, IReadOnlyList<ProgressRecord> Records, Outcome Outcome,
        Action<DbUnit, ProgressRecord> OnStored);

    /// <summary>Queues an upload's records; <paramref name="onStored"/> runs for each one stored.</summary>
    public Outcome Add(long gameId, long playerId, string batchHash, long now, IReadOnlyList<ProgressRecord> records,
        Action<DbUnit, ProgressRecord> onStored)
    {
        var outcome = new Outcome();
        if (records.Count > 0)
            _uploads.Add(new Upload(gameId, playerId, batchHash, now, records, outcome, onStored));
        return outcome;
    }

    public void Flush(DbUnit u)
    {
        if (_uploads.Count == 0)
            return;
        // In key order (a stable sort: of two copies of one upload the earlier takes it): two
        // connections inserting the same keys (a resend racing its first copy) then wait for each
        // other in one order and never deadlock.
        var byKey = new Dictionary<(long, string), Upload>();
        var keys = new List<Upload>();
        foreach (var upload in _uploads.OrderBy(r => r.Player).ThenBy(r => r.Hash, StringComparer.Ordinal))
            if (byKey.TryAdd((upload.Player, upload.Hash), upload))
                keys.Add(upload);
        _uploads.Clear();
        var rows = u.Dialect.StatementsCostRoundTrips ? TakeInOneStatement(u, keys) : Take(u, keys);
        foreach (var (upload, record) in rows)
        {
            upload.Outcome.Stored++;
            upload.OnStored(u, record);
        }
    }

    /// <summary>The records of an upload in (step, status) order, as before keys moved to the upload.</summary>
    private static IEnumerable<(Upload Upload, ProgressRecord Record)> RowsOf(IEnumerable<Upload> uploads) =>
        uploads.SelectMany(up => up.Records.OrderBy(r => r.StepName, StringComparer.Ordinal).ThenBy(r => r.Status)
            .Select(record => (up, record)));

    /// <summary>Inserts the keys, then the rows of the uploads whose key was new; returns those rows.</summary>
    private static List<(Upload Upload, ProgressRecord Record)> Take(DbUnit u, List<Upload> keys)
    {
        var taken = new List<Upload>(keys.Count);
        foreach (var key in keys)
            if (u.Execute("""
                    INSERT INTO progress_uploads (player_id, batch_hash) VALUES (@player, @hash)
                    ON CONFLICT (player_id, batch_hash) DO NOTHING
                    """, ("@player", key.Player), ("@hash", key.Hash)) == 1)
                taken.Add(key);
        var rows = RowsOf(taken).ToList();
        foreach (var (upload, record) in rows)
            u.Execute("""
                INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
                VALUES (@game, @player, @step, @status, @count, @duration, @hash, @now)
                """, ("@game", upload.Game), ("@player", upload.Player), ("@step", record.StepName), ("@status", record.Status),
                ("@count", record.StepCount), ("@duration", record.StepDuration), ("@hash", upload.Hash), ("@now", upload.Now));
        return rows;
    }

    /// <summary>PostgreSQL: the keys and the rows of every upload in one statement (one round trip,
    /// one text whatever the batch's size), the rows joined to the keys that were new; returns
    /// the rows stored. A batch that guesses takes every key as new and sends keys and rows with the
    /// commit, in plain inserts that a key taken already fails.</summary>
    private static List<(Upload Upload, ProgressRecord Record)> TakeInOneStatement(DbUnit u, List<Upload> keys)
    {
        var all = RowsOf(keys).ToList();
        var statement = new DbUnit.Statement(InOneStatement, [
            ("@key_players", keys.Select(k => k.Player).ToArray()), ("@key_hashes", keys.Select(k => k.Hash).ToArray()),
            ("@games", all.Select(r => r.Upload.Game).ToArray()), ("@players", all.Select(r => r.Upload.Player).ToArray()),
            ("@steps", all.Select(r => (string)Sql.ParameterValue(r.Record.StepName)).ToArray()),
            ("@statuses", all.Select(r => r.Record.Status).ToArray()), ("@counts", all.Select(r => r.Record.StepCount).ToArray()),
            ("@durations", all.Select(r => r.Record.StepDuration).ToArray()), ("@hashes", all.Select(r => r.Upload.Hash).ToArray()),
            ("@times", all.Select(r => r.Upload.Now).ToArray())]);
        if (u.Guesses)
        {
            // Plain inserts: a key taken already (a resend) fails the batch on the unique key.
            u.ExecuteLater([
                new DbUnit.Statement("INSERT INTO progress_uploads (player_id, batch_hash) SELECT * FROM unnest(@key_players, @key_hashes)",
                    statement.Parameters[..2]),
                new DbUnit.Statement("""
                    INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
                    SELECT * FROM unnest(@games, @players, @steps, @statuses, @counts, @durations, @hashes, @times)
                    """, statement.Parameters[2..])]);
            return all;
        }
        var fresh = u.Rows(statement.Text + " SELECT player_id, batch_hash FROM k", r => (Sql.Long(r, 0), r.GetString(1)), statement.Parameters)
            .ToHashSet();
        return all.Where(r => fresh.Contains((r.Upload.Player, r.Upload.Hash))).ToList();
    }

    /// <summary>The keys' insert (k, answering the keys that were new) and the rows' (joined to k);
    /// a statement of its own follows them.</summary>
    private const string InOneStatement = """
        WITH k AS (
            INSERT INTO progress_uploads (player_id, batch_hash)
            SELECT * FROM unnest(@key_players, @key_hashes)
            ON CONFLICT (player_id, batch_hash) DO NOTHING
            RETURNING player_id, batch_hash),
        r AS (
            INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
            SELECT v.g, v.p, v.s, v.t, v.c, v.d, v.h, v.n
            FROM unnest(@games, @players, @steps, @statuses, @counts, @durations, @hashes, @times) AS v(g, p, s, t, c, d, h, n)
            JOIN k ON k.player_id = v.p AND k.batch_hash = v.h)
        """;
}
