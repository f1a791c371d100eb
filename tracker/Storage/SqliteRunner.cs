using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Tracker.Storage.Migrations;

namespace Tracker.Storage;

/// <summary>SQLite allows one writer at a time, so all writes go through one connection and are
/// committed in groups: whatever queued up while the previous group committed goes into the
/// next transaction. The writer keeps its prepared statements. Reads use their own pooled
/// connections (WAL lets them run beside the writer).</summary>
internal sealed class SqliteRunner : IDbRunner
{
    private const int MaxGroup = 256;
    // Restarting the log stalls the writer for a flush (tens of milliseconds here); a large bound
    // keeps that rare.
    private const long MaxLogBytes = 64L << 20;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(250);

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly Task _checkpoints;
    private readonly CancellationTokenSource _stopping = new();
    private readonly long _restartLogFrames;
    private bool _restartLog;
    private readonly Dictionary<string, DbCommand> _commands = new();

    public SqliteRunner(string databasePath, long now)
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
        // Small pages: a commit logs every page it touched, and most requests touch a page for one
        // small row. Only takes effect when the file is created.
        Sql.Execute(_writer, null, "PRAGMA page_size=1024");
        Sql.Execute(_writer, null, "PRAGMA journal_mode=WAL");
        Sql.Execute(_writer, null, "PRAGMA synchronous=NORMAL");
        Sql.Execute(_writer, null, "PRAGMA busy_timeout=5000");
        // Checkpoints flush to disk; they run beside the writer (below), not inside its commits.
        Sql.Execute(_writer, null, "PRAGMA wal_autocheckpoint=0");
        Sql.Execute(_writer, null, $"PRAGMA journal_size_limit={MaxLogBytes}");
        _restartLogFrames = MaxLogBytes / Convert.ToInt64(Sql.Scalar(_writer, null, "PRAGMA page_size"));
        Migrator.Apply(_writer, Dialect, now);
        _loop = Task.Run(RunAsync);
        _checkpoints = Task.Run(CheckpointAsync);
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public Task<T> WriteAsync<T>(Func<DbUnit, T> work)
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
            if (Volatile.Read(ref _restartLog))
                RestartLog();
        }
    }

    /// <summary>Copies committed pages from the log into the database file now and then. A passive
    /// checkpoint never waits for the writer, so the flushing stays off the request path.</summary>
    private async Task CheckpointAsync()
    {
        using var timer = new PeriodicTimer(CheckpointInterval);
        await using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                // Under steady writes the log never drains completely, so it would only grow:
                // past a size, the writer restarts it between two groups (little is left to copy).
                try
                {
                    var logFrames = Sql.Rows(connection, "PRAGMA wal_checkpoint(PASSIVE)", r => Sql.Long(r, 1)).Single();
                    if (logFrames >= _restartLogFrames)
                        Volatile.Write(ref _restartLog, true);
                }
                catch (SqliteException)
                {
                    // Busy or failing this time; the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void RestartLog()
    {
        Volatile.Write(ref _restartLog, false);
        try
        {
            Sql.Execute(_writer, null, "PRAGMA wal_checkpoint(RESTART)");
        }
        catch (SqliteException)
        {
            // A long read held the log; the next tick asks again.
        }
    }

    private void Commit(List<IWrite> group)
    {
        try
        {
            RunInTransaction(group);
        }
        catch (Exception) when (group.Count > 1)
        {
            // One unit spoilt the group: run each alone, so that only the faulty one fails.
            foreach (var write in group)
                Commit([write]);
            return;
        }
        catch (Exception e)
        {
            group[0].Fail(e);
            return;
        }
        foreach (var write in group)
            write.Complete();
    }

    private void RunInTransaction(List<IWrite> group)
    {
        using var transaction = _writer.BeginTransaction();
        var unit = new DbUnit(_writer, transaction, _commands);
        foreach (var write in group)
            write.Run(unit);
        transaction.Commit();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
        _stopping.Cancel();
        await _checkpoints;
        Sql.Execute(_writer, null, "PRAGMA wal_checkpoint(TRUNCATE)");
        foreach (var command in _commands.Values)
            command.Dispose();
        _writer.Dispose();
        // Pooled connections keep the file open; release them so the data folder can go.
        SqliteConnection.ClearAllPools();
    }

    private interface IWrite
    {
        void Run(DbUnit unit);
        void Fail(Exception error);
        void Complete();
    }

    private sealed class Write<T>(Func<DbUnit, T> work) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private bool _failed;

        public Task<T> Task => _done.Task;

        public void Run(DbUnit unit) => _result = work(unit);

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
