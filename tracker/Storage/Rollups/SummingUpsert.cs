using System.Collections.Concurrent;

namespace Tracker.Storage.Rollups;

/// <summary>Adds rows of numbers to a rollup table: one multi-row insert per up to
/// <see cref="MaxRows"/> rows, where a row that exists already gets the numbers added to its own.
/// The keys of one call are distinct (they come from a dictionary).</summary>
internal sealed class SummingUpsert(string table, string[] keys, string[] sums)
{
    public const int MaxRows = 16;

    private readonly ConcurrentDictionary<int, string> _texts = new();
    private readonly string[][] _names = Enumerable.Range(0, MaxRows)
        .Select(r => keys.Concat(sums).Select((_, c) => $"@r{r}c{c}").ToArray()).ToArray();

    /// <summary>Adds the statements for the rows to <paramref name="statements"/>. Each row holds
    /// the key values, then the sums, in the order of the columns.</summary>
    public void AddTo(List<DbUnit.Statement> statements, IReadOnlyList<object[]> rows)
    {
        for (var start = 0; start < rows.Count; start += MaxRows)
        {
            var count = Math.Min(MaxRows, rows.Count - start);
            var parameters = new (string, object?)[count * (keys.Length + sums.Length)];
            for (var r = 0; r < count; r++)
                for (var c = 0; c < keys.Length + sums.Length; c++)
                    parameters[r * (keys.Length + sums.Length) + c] = (_names[r][c], rows[start + r][c]);
            statements.Add(new DbUnit.Statement(_texts.GetOrAdd(count, Text), parameters));
        }
    }

    private string Text(int rows) =>
        $"INSERT INTO {table} ({string.Join(", ", keys.Concat(sums))}) VALUES "
        + string.Join(", ", Enumerable.Range(0, rows).Select(r => "(" + string.Join(", ", _names[r]) + ")"))
        + $" ON CONFLICT ({string.Join(", ", keys)}) DO UPDATE SET "
        + string.Join(", ", sums.Select(s => $"{s} = {table}.{s} + excluded.{s}"));
}
