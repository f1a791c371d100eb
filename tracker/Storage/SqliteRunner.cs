using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using Tracker.Storage.Migrations;

namespace Tracker.Storage;

/// <summary>SQLite allows one writer at a time: all writes go through the process's
/// <see cref="BatchWriter"/> on one connection. Reads use their own pooled connections (the
/// write-ahead log lets them run beside the writer).</summary>
internal sealed class SqliteRunner : IDbRunner
{
    // Restarting the log pauses the writer while it copies the last frames (see CatchUp); a large
    // bound keeps that rare. At 64 MiB a load of 14,000-16,000 requests per second restarted it
    // every second or two, which was the p99 from outside (21-25 ms against 12 ms with this bound).
    private const long MaxLogBytes = 256L << 20;

    /// <summary>Once past the bound, the checkpoints run back to back until a pass finds at most this
    /// many new frames, or for this many passes: what is left for the writer to copy is then small.</summary>
    private const long FewFrames = 256;
    private const int MaxCatchUpPasses = 8;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);

    private readonly string _connectionString;
    private readonly BatchWriter _writer;
    private readonly Task _checkpoints;
    private readonly CancellationTokenSource _stopping = new();
    private readonly TimeProvider _time;
    private readonly long _maxLogBytes;
    private readonly string _databasePath;
    private SafeFileHandle? _databaseFile;
    private long _restartLogFrames;
    private bool _restartLog;

    public SqliteRunner(string databasePath, TimeProvider time, WriterOptions? writer = null, Action<int>? committed = null,
        long maxLogBytes = MaxLogBytes)
    {
        _time = time;
        _maxLogBytes = maxLogBytes;
        _databasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var first = OpenWriter())
        {
            try
            {
                Migrator.Apply(first, Dialect, time.GetUtcNow().ToUnixTimeMilliseconds());
            }
            catch
            {
                LetGo(first);
                throw;
            }
        }
        _writer = new BatchWriter(OpenWriter, Dialect, e => e is SqliteException { SqliteErrorCode: 5 or 6 }, writer ?? new WriterOptions(), time,
            committed, RestartLogWhenAsked, keep: c => new SqliteStatements((SqliteConnection)c));
        _checkpoints = Task.Run(CheckpointAsync);
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;

    public int QueueDepth => _writer.Depth;

    private SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            Prepare(connection);
        }
        catch
        {
            LetGo(connection);
            throw;
        }
        return connection;
    }

    /// <summary>A file that fails to open may be set aside and made anew: no pooled connection may keep it open.</summary>
    private static void LetGo(SqliteConnection connection)
    {
        SqliteConnection.ClearPool(connection);
        connection.Dispose();
    }

    private void Prepare(SqliteConnection connection)
    {
        // Small pages: a commit logs every page it touched, and most requests touch a page for one
        // small row. Only takes effect when the file is created.
        Sql.Execute(connection, null, "PRAGMA page_size=1024");
        // WAL: readers do not block the writer. FULL: a commit is on disk before the client is
        // answered (it deletes its copy then), power cut included; the batch spreads the flush.
        Sql.Execute(connection, null, "PRAGMA journal_mode=WAL");
        Sql.Execute(connection, null, "PRAGMA synchronous=FULL");
        Sql.Execute(connection, null, "PRAGMA busy_timeout=5000");
        // A small page cache for the writer: its inserts touch the few leaves at each player's end
        // of the indexes, and every commit after a B-tree split that renumbered pages (with 1 KiB
        // pages, nearly every one) walks the whole cache's hash table. With 64 MiB that walk took
        // the commit from 0.6-0.8 ms to 1.2-1.4 ms a batch by the end of a 20 s load test.
        Sql.Execute(connection, null, "PRAGMA cache_size=-4096");
        // Checkpoints run on a timer beside the writer (below), never inside its commits.
        Sql.Execute(connection, null, "PRAGMA wal_autocheckpoint=0");
        Sql.Execute(connection, null, $"PRAGMA journal_size_limit={_maxLogBytes}");
        _restartLogFrames = _maxLogBytes / Convert.ToInt64(Sql.Scalar(connection, null, "PRAGMA page_size"));
    }

    public Task<T> WriteAsync<T>(Func<DbUnit, T> work, long? key = null) => _writer.WriteAsync(work, key);

    public Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }

    /// <summary>Copies committed pages from the log into the database file now and then. A passive
    /// checkpoint never waits for the writer, so the flushing stays off the request path.</summary>
    private async Task CheckpointAsync()
    {
        using var timer = new PeriodicTimer(CheckpointInterval, _time);
        await using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        try
        {
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    CatchUp(connection);
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    // Busy or failing this time; the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Under steady writes a passive checkpoint never copies the whole log (the writer adds
    /// to it meanwhile), so the log would only grow. Past its bound, passes run back to back, each
    /// with less to copy than the one before (what the writer added during it), the database file
    /// is flushed here, and the writer is asked to copy the little that is left between two
    /// batches: a log copied whole starts over at the writer's next commit. SQLite flushes the
    /// database file only when a checkpoint copies the whole log, so without the flush here the
    /// writer's would wait for every page copied since the last restart (17-57 ms at 256 MiB).</summary>
    private void CatchUp(SqliteConnection connection)
    {
        var (logFrames, copied) = PassiveCheckpoint(connection);
        for (var pass = 1; pass < MaxCatchUpPasses && logFrames >= _restartLogFrames; pass++)
        {
            var (frames, nowCopied) = PassiveCheckpoint(connection);
            var added = frames - logFrames;
            (logFrames, copied) = (frames, nowCopied);
            if (added <= FewFrames)
                break;
        }
        // A reader holding an old snapshot keeps the checkpoint from copying everything: then the
        // writer would have as much to copy, so it waits for a tick that could.
        if (logFrames < _restartLogFrames || logFrames - copied > FewFrames)
            return;
        // Twice: the second flush has only the pages copied while the first ran.
        for (var round = 0; round < 2; round++)
        {
            FlushDatabaseFile();
            PassiveCheckpoint(connection);
        }
        Volatile.Write(ref _restartLog, true);
    }

    /// <summary>Flushes the pages checkpoints copied into the database file. The handle stays open
    /// until every connection is closed: closing a descriptor of the file would drop the locks
    /// SQLite holds on it in this process.</summary>
    private void FlushDatabaseFile()
    {
        _databaseFile ??= File.OpenHandle(_databasePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        RandomAccess.FlushToDisk(_databaseFile);
    }

    private static (long LogFrames, long Copied) PassiveCheckpoint(DbConnection connection) =>
        Sql.Rows(connection, "PRAGMA wal_checkpoint(PASSIVE)", r => (Sql.Long(r, 1), Sql.Long(r, 2))).Single();

    /// <summary>Copies the rest of the log between two batches, without waiting for anyone: with no
    /// reader on the log, the next commit then starts it over. A reader that still needs the log
    /// (a long console read) keeps it; the next tick asks again. A restarting checkpoint would wait
    /// for that reader, and hold every write up meanwhile.</summary>
    private void RestartLogWhenAsked(DbConnection writer)
    {
        if (!Volatile.Read(ref _restartLog))
            return;
        Volatile.Write(ref _restartLog, false);
        try
        {
            PassiveCheckpoint(writer);
        }
        catch (SqliteException)
        {
            // Busy this time; the next tick asks again.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writer.DisposeAsync();
        _stopping.Cancel();
        await _checkpoints;
        await using (var connection = new SqliteConnection(_connectionString))
        {
            connection.Open();
            Sql.Execute(connection, null, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        // Pooled connections keep the file open; release this file's so the data folder can go. Only
        // this file's: the other trackers of the process would have to open theirs anew.
        using (var pooled = new SqliteConnection(_connectionString))
            SqliteConnection.ClearPool(pooled);
        _databaseFile?.Dispose();
    }
}
