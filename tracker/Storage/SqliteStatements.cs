using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tracker.Storage;

/// <summary>The SQLite writer's kept statements (<see cref="SqliteStatement"/>), one per text, on its
/// one connection. The transaction is the connection's own, so no statement needs to be told it.</summary>
internal sealed class SqliteStatements(SqliteConnection connection) : IKeptStatements
{
    private readonly Dictionary<string, SqliteStatement> _kept = new();

    public DbTransaction? Transaction { set { } }

    public int Execute(string text, ReadOnlySpan<(string Name, object? Value)> parameters) => For(text).Execute(parameters);

    public object? Scalar(string text, ReadOnlySpan<(string Name, object? Value)> parameters) => For(text).Scalar(parameters);

    public List<T> Rows<T>(string text, Func<DbDataReader, T> map, ReadOnlySpan<(string Name, object? Value)> parameters) =>
        For(text).Rows(map, parameters);

    private SqliteStatement For(string text)
    {
        if (!_kept.TryGetValue(text, out var statement))
            _kept[text] = statement = SqliteStatement.Prepare(
                connection.Handle ?? throw new InvalidOperationException("The writer's connection is not open."), text);
        return statement;
    }

    /// <summary>Finalizes the statements; before the connection goes back to the pool or is closed.</summary>
    public void Dispose()
    {
        foreach (var statement in _kept.Values)
            statement.Dispose();
        _kept.Clear();
    }
}
