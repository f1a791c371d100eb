using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tracker.Storage;

/// <summary>SQLite allows one writer at a time, so all writes go through one connection and are
/// committed in groups: whatever queued up while the previous group committed goes into the
/// next transaction, each unit under its own savepoint so that one failing unit does not take
/// the others with it. Reads use their own pooled connections (WAL lets them run beside the
/// writer).</summary>
internal sealed class SqliteRunner : IDbRunner
{
    private const int MaxGroup = 256;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    public SqliteRunner(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        // WAL: readers do not block the writer; NORMAL sync is durable across application
        // crashes and loses at most the last commits on a power cut.
        Sql.Execute(_writer, null, "PRAGMA journal_mode=WAL");
        Sql.Execute(_writer, null, "PRAGMA synchronous=NORMAL");
        Sql.Execute(_writer, null, "PRAGMA busy_timeout=5000");
        foreach (var statement in Schema.Statements(Dialect))
            Sql.Execute(_writer, null, statement);
        _loop = Task.Run(RunAsync);
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var write = new Write<T>(work);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(SqliteRunner));
        return write.Task;
    }

    public Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }

    private async Task RunAsync()
    {
        var group = new List<IWrite>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var write))
                group.Add(write);
            Commit(group);
            group.Clear();
        }
    }

    private void Commit(List<IWrite> group)
    {
        try
        {
            using var transaction = _writer.BeginTransaction();
            foreach (var write in group)
            {
                transaction.Save("unit");
                try
                {
                    write.Run(_writer, transaction);
                    transaction.Release("unit");
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    transaction.Rollback("unit");
                    transaction.Release("unit");
                    write.Fail(e);
                }
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (var write in group)
                write.Fail(e);
            return;
        }
        foreach (var write in group)
            write.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        _writer.Dispose();
        // Pooled connections keep the file open; release them so the data folder can go.
        SqliteConnection.ClearAllPools();
    }

    private interface IWrite
    {
        void Run(DbConnection connection, DbTransaction transaction);
        void Fail(Exception error);
        void Complete();
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, T> work) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public void Run(DbConnection connection, DbTransaction transaction) => _result = work(connection, transaction);

        public void Fail(Exception error)
        {
            _failed = true;
            _done.TrySetException(error);
        }

        public void Complete()
        {
            if (!_failed)
                _done.TrySetResult(_result!);
        }
    }
}
