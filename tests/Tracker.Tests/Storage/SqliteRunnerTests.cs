/*
 * Tests the SQLite writer directly, without a tracker around it. Units of work are queued with
 * WriteAsync, often many before any is awaited so that they can share a commit, and results are
 * read back with ReadAsync. The tests check that a failing unit takes no other with it, that a
 * finished write can be read, that the write-ahead log stays bounded and that disposal finishes
 * the queue. Each test has its own temporary folder and runner, set up and removed through
 * IAsyncLifetime.
 */
using Tracker.Storage;

namespace Tracker.Tests.Storage;

/// <summary>The group-committing SQLite writer.</summary>
public sealed class SqliteRunnerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-runner-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test; one test disposes it and puts a
    /// new one here.
    /// </summary>
    private SqliteRunner _runner = null!;

    public ValueTask InitializeAsync()
    {
        _runner = new SqliteRunner(Path.Combine(_folder, "t.db"), TimeProvider.System);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        // Before the delete, since the runner holds the database file open.
        await _runner.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Queues one insert and returns its task without waiting; the result is the number of rows
    /// changed.
    /// </summary>
    private Task<int> InsertPerformance(long quality) => _runner.WriteAsync(u => u.Execute("""
        INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at)
        VALUES (1, @q, 0, 0, 0)
        """, ("@q", quality)));

    private Task<long> CountAsync() =>
        _runner.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM performance")));

    [Fact]
    public async Task AFailingUnitFailsAloneAndTheOthersAreCommitted()
    {
        // ToList queues all 200 writes before the first is awaited. Unit 100 is at index 99.
        var writes = Enumerable.Range(1, 200).Select(i => i == 100
            ? _runner.WriteAsync<int>(_ => throw new InvalidOperationException("unit 100"))
            : InsertPerformance(i)).ToList();

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[99]);
        Assert.Equal("unit 100", failure.Message);
        await Task.WhenAll(writes.Where((_, i) => i != 99));
        Assert.Equal(199, await CountAsync());
    }

    [Fact]
    public async Task AFailingStatementRollsBackOnlyItsOwnUnit()
    {
        // The first insert is valid and must be undone when the second statement fails.
        var bad = _runner.WriteAsync(u =>
        {
            u.Execute("INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at) VALUES (1, 5, 0, 0, 0)");
            return u.Execute("INSERT INTO no_such_table VALUES (1)");
        });
        // Queued before the failing unit is awaited, so both may end up in one batch.
        var good = InsertPerformance(6);

        await Assert.ThrowsAnyAsync<Exception>(() => bad);
        await good;
        // A highest value of 6 and a count of 1 together show that the 5 was rolled back and the 6
        // kept.
        Assert.Equal(6, await _runner.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, "SELECT MAX(quality_setting) FROM performance"))));
        Assert.Equal(1, await CountAsync());
    }

    [Fact]
    public async Task AWriteIsVisibleToReadersOnceItCompletes()
    {
        await InsertPerformance(3);
        Assert.Equal(1, await CountAsync());
    }

    [Fact]
    public async Task UnderSteadyWritesTheLogStartsOverPastItsBound()
    {
        // A 64 KiB bound instead of 256 MiB, and always writes waiting, so that the writer never
        // rests and no checkpoint beside it copies the whole log. A log that starts over is cut back
        // to the bound at the next commit; one that never does only grows.
        var path = Path.Combine(_folder, "log.db");
        await using var runner = new SqliteRunner(path, TimeProvider.System, maxLogBytes: 64 << 10);
        var waiting = new Queue<Task<int>>();
        long longest = 0;
        // The limit only ends the test when the log never shrinks; normally it returns from inside
        // the loop.
        for (var i = 0; i < 200_000; i++)
        {
            // A copy for the lambda: it runs later on, when the loop variable, shared by all
            // iterations, may have moved on.
            var quality = (long)i;
            waiting.Enqueue(runner.WriteAsync(u => u.Execute("""
                INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at)
                VALUES (1, @q, 0, 0, 0)
                """, ("@q", quality))));
            // Lets 64 writes gather first, then awaits the oldest in each round, so 63 stay queued
            // or running.
            if (waiting.Count < 64)
                continue;
            await waiting.Dequeue();
            var length = new FileInfo(path + "-wal").Length;
            // A file shorter than before means that the log has started over.
            if (length < longest)
            {
                await Task.WhenAll(waiting);
                // Writes 0 to i have been queued by now, which makes i + 1 rows; starting the log
                // over must have lost none.
                Assert.Equal(i + 1, await runner.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM performance"))));
                return;
            }
            longest = length;
        }
        Assert.Fail($"the log grew to {longest} bytes and never started over");
    }

    [Fact]
    public async Task QueuedWritesFinishBeforeDisposeReturns()
    {
        var writes = Enumerable.Range(1, 50).Select(i => InsertPerformance(i)).ToList();
        await _runner.DisposeAsync();

        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        // The refusal comes from the call itself and not through the returned task, which is why
        // the task is discarded.
        Assert.Throws<ObjectDisposedException>(() => { _ = InsertPerformance(51); });
        // Opens the same file again, to count what reached the disk and to leave DisposeAsync a
        // live runner.
        _runner = new SqliteRunner(Path.Combine(_folder, "t.db"), TimeProvider.System);
        Assert.Equal(50, await CountAsync());
    }
}
