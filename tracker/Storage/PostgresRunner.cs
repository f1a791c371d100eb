using System.Data.Common;
using Npgsql;
using Tracker.Storage.Migrations;

namespace Tracker.Storage;

/// <summary>Writes go through the process's <see cref="BatchWriter"/> on one connection (each
/// instance has its own; PostgreSQL takes several writers); reads use pooled connections.
/// Statements the writer runs again and again are prepared on the server (auto-prepare).</summary>
internal sealed class PostgresRunner : IDbRunner
{
    private readonly NpgsqlDataSource _dataSource;
    private readonly BatchWriter _writer;

    public PostgresRunner(string connectionString, TimeProvider time, WriterOptions? writer = null, Action<int>? committed = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Room for every statement text the writer runs (the multi-row ones come in several sizes).
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 256;
        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
        using (var connection = _dataSource.OpenConnection())
            Migrator.Apply(connection, Dialect, time.GetUtcNow().ToUnixTimeMilliseconds());
        writer ??= new WriterOptions();
        _writer = new BatchWriter(_dataSource.OpenConnection, Dialect, IsTransient, writer, time, committed, connections: writer.Connections);
    }

    public SqlDialect Dialect => SqlDialect.Postgres;

    public int QueueDepth => _writer.Depth;

    public Task<T> WriteAsync<T>(Func<DbUnit, T> work, long? key = null) => _writer.WriteAsync(work, key);

    public async Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        await using var connection = await _dataSource.OpenConnectionAsync();
        return work(connection);
    }

    /// <summary>What a server restart, a dropped connection or a conflict between instances looks
    /// like: worth the same transaction again on a new connection.</summary>
    internal static bool IsTransient(Exception e) => e switch
    {
        PostgresException p => p.SqlState is "57P01" or "57P02" or "57P03" or "40001" or "40P01" or "53300"
            || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
