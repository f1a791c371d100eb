namespace Tracker.Storage;

/// <summary>The multi-row insert of an upload's step records: up to <see cref="MaxRows"/> records
/// per statement (a statement text per row count, each kept prepared), answering the rows it
/// stored, so that a resent upload is told apart record by record.</summary>
internal static class ProgressRows
{
    public const int MaxRows = 16;

    private static readonly string[] Texts = Enumerable.Range(0, MaxRows + 1).Select(Text).ToArray();

    public static string Insert(int rows) => Texts[rows];

    private static string Text(int rows) =>
        "INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at) VALUES "
        + string.Join(", ", Enumerable.Range(0, rows).Select(i => $"(@game, @player, @s{i}, @t{i}, @c{i}, @d{i}, @batch, @now)"))
        + " ON CONFLICT (player_id, step_name, status, batch_hash) DO NOTHING RETURNING step_name, status";

    private static readonly string[][] Names = Enumerable.Range(0, MaxRows)
        .Select(i => new[] { $"@s{i}", $"@t{i}", $"@c{i}", $"@d{i}" }).ToArray();

    public static (string, object?)[] Parameters(long gameId, long playerId, string batchHash, long now, IReadOnlyList<ProgressRecord> rows)
    {
        var parameters = new (string, object?)[4 + rows.Count * 4];
        parameters[0] = ("@game", gameId);
        parameters[1] = ("@player", playerId);
        parameters[2] = ("@batch", batchHash);
        parameters[3] = ("@now", now);
        for (var i = 0; i < rows.Count; i++)
        {
            var names = Names[i];
            parameters[4 + i * 4] = (names[0], rows[i].StepName);
            parameters[5 + i * 4] = (names[1], rows[i].Status);
            parameters[6 + i * 4] = (names[2], rows[i].StepCount);
            parameters[7 + i * 4] = (names[3], rows[i].StepDuration);
        }
        return parameters;
    }
}
