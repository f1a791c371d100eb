using System.Collections.Concurrent;

namespace Tracker.Storage.Rollups;

/// <summary>Adds rows of numbers to a rollup table's rows of one writer shard (<see cref="WriterShard"/>):
/// one multi-row insert per up to <see cref="MaxRows"/> rows, where a row that exists already gets
/// the numbers added to its own. The keys of one call are distinct (they come from a dictionary).</summary>
internal sealed class SummingUpsert(string table, string[] keys, string[] sums)
{
    public const int MaxRows = 16;

    private readonly ConcurrentDictionary<int, string> _texts = new();
    private readonly string[] _keys = [.. keys, "shard"];
    private readonly string[][] _names = Enumerable.Range(0, MaxRows)
        .Select(r => keys.Concat(sums).Append("shard").Select((_, c) => $"@r{r}c{c}").ToArray()).ToArray();

    /// <summary>Adds the statements for the rows of <paramref name="shard"/> to <paramref name="statements"/>.
    /// Each row holds the key values, then the sums, in the order of the columns.</summary>
    public void AddTo(List<DbUnit.Statement> statements, long shard, IReadOnlyList<object[]> rows)
    {
        var width = keys.Length + sums.Length + 1;
        for (var start = 0; start < rows.Count; start += MaxRows)
        {
            var count = Math.Min(MaxRows, rows.Count - start);
            var parameters = new (string, object?)[count * width];
            for (var r = 0; r < count; r++)
            {
                for (var c = 0; c < width - 1; c++)
                    parameters[r * width + c] = (_names[r][c], rows[start + r][c]);
                parameters[r * width + width - 1] = (_names[r][width - 1], shard);
            }
            statements.Add(new DbUnit.Statement(_texts.GetOrAdd(count, Text), parameters));
        }
    }

    private string Text(int rows) =>
        $"INSERT INTO {table} ({string.Join(", ", keys.Concat(sums).Append("shard"))}) VALUES "
        + string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", _names[r]) + ")"))
        + $" ON CONFLICT ({string.Join(", ", _keys)}) DO UPDATE SET "
        + string.Join(", ", sums.Select(s => $"{s} = {table}.{s} + excluded.{s}"));
}
