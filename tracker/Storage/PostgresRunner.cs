using System.Data.Common;
using Npgsql;
using Tracker.Storage.Migrations;

namespace Tracker.Storage;

/// <summary>PostgreSQL takes concurrent writers itself: each unit runs in its own transaction on
/// a pooled connection.</summary>
internal sealed class PostgresRunner : IDbRunner
{
    private readonly NpgsqlDataSource _dataSource;

    public PostgresRunner(string connectionString, long now)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        using var connection = _dataSource.OpenConnection();
        Migrator.Apply(connection, Dialect, now);
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    public async Task<T> WriteAsync<T>(Func<DbUnit, T> work)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var result = work(new DbUnit(connection, transaction, null));
        await transaction.CommitAsync();
        return result;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        return work(connection);
    }

    public ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
