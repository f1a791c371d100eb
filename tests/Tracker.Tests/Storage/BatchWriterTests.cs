/*
 * Drives BatchWriter against a throwaway SQLite file, and once through a running tracker, to pin
 * down how it queues, orders and retries writes. Where the state of the queue matters, a test
 * parks the writer inside a write with two semaphores: `entered` reports that the write has begun
 * and `release` lets it finish, so no assertion depends on timing. Rows are counted over a
 * separate connection after the write tasks have completed.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Tracker.Storage;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

/// <summary>The single writer: a bounded queue that refuses at once when full, and transient
/// errors retried without running a committed write twice.</summary>
public sealed class BatchWriterTests : IAsyncLifetime
{
    /// <summary>
    /// The predicate handed to the writer recognises this type alone, so a test chooses exactly
    /// which failures are retried.
    /// </summary>
    private sealed class Transient() : Exception("transient");

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the counter below start
    /// fresh every time.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-writer-").FullName;
    /// <summary>
    /// Counts what Open hands out, including the connections used for setup and by Count. It goes
    /// up through Interlocked because the writer may open connections on another thread than the
    /// test's.
    /// </summary>
    private int _opened;

    private SqliteConnection Open()
    {
        Interlocked.Increment(ref _opened);
        // Without pooling, disposing a connection really closes the file, so DisposeAsync can
        // delete the folder without clearing pools first.
        var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, "w.db")};Pooling=False");
        connection.Open();
        return connection;
    }

    public ValueTask InitializeAsync()
    {
        using var c = Open();
        Sql.Execute(c, null, "CREATE TABLE t (v BIGINT NOT NULL)");
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return ValueTask.CompletedTask;
    }

    // Both kinds of kept statements: the provider's commands, and SQLite's own statements as the
    // SQLite runner keeps them.
    private BatchWriter Writer(WriterOptions? options = null, bool sqliteStatements = false) =>
        new(Open, SqlDialect.Sqlite, e => e is Transient, options ?? new WriterOptions(), TimeProvider.System,
            keep: sqliteStatements ? c => new SqliteStatements((SqliteConnection)c) : null);

    /// <summary>
    /// The write's result is the number of rows affected, so awaiting one successful insert gives
    /// 1.
    /// </summary>
    private static Func<DbUnit, int> Insert(long v) => u => u.Execute("INSERT INTO t (v) VALUES (@v)", ("@v", v));

    private long Count()
    {
        using var c = Open();
        return Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM t"));
    }

    [Fact]
    public async Task AFullQueueRefusesAtOnceAndLosesNothingItTook()
    {
        await using var writer = Writer(new WriterOptions { QueueCapacity = 2 });
        using var entered = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        var blocking = writer.WriteAsync(u =>
        {
            entered.Release();
            release.Wait(TestContext.Current.CancellationToken);
            return Insert(0)(u);
        });
        // The blocking write must be running, and so out of the queue, before the queue is filled.
        // Otherwise it could still take one of the two places and a write meant to fit would be
        // refused.
        await entered.WaitAsync(TestContext.Current.CancellationToken);
        var queued = new[] { writer.WriteAsync(Insert(1)), writer.WriteAsync(Insert(2)) };

        // The lambda is not async and drops the task, so this passes only if WriteAsync itself
        // throws. A refusal delivered through the returned task would go unnoticed here.
        Assert.Throws<WriteQueueFullException>(() => { _ = writer.WriteAsync(Insert(3)); });

        release.Release();
        await Task.WhenAll([blocking, .. queued]);
        // One running write and two queued ones were accepted, values 0, 1 and 2; the refused 3
        // left no row.
        Assert.Equal(3, Count());
    }

    [Fact]
    public async Task OneKeysWritesGoInOrderOnOneLaneAndDoNotHoldUpAnotherKeys()
    {
        // A file for each lane's connection: SQLite itself lets one writer at a time, and the
        // held lane's transaction would hold the other lane up.
        var opened = 0;
        // The writes in this test touch no table, so the lane files can stay empty.
        SqliteConnection OpenOwn()
        {
            var connection = new SqliteConnection($"Data Source={Path.Combine(_folder, $"lane-{Interlocked.Increment(ref opened)}.db")};Pooling=False");
            connection.Open();
            return connection;
        }
        await using var writer = new BatchWriter(OpenOwn, SqlDialect.Sqlite, e => e is Transient, new WriterOptions(),
            TimeProvider.System, connections: 2);
        using var entered = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        // Both lanes append here, possibly at the same time, hence the concurrent queue.
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var first = writer.WriteAsync(_ =>
        {
            entered.Release();
            release.Wait(TestContext.Current.CancellationToken);
            ran.Enqueue("1:0");
            return 0;
        }, key: 1);
        await entered.WaitAsync(TestContext.Current.CancellationToken);
        // ToList makes the five calls now, while the lane is held; a lazy Select would not queue
        // them until WhenAll.
        var rest = Enumerable.Range(1, 5).Select(i => writer.WriteAsync(_ => { ran.Enqueue($"1:{i}"); return i; }, key: 1)).ToList();

        // The other lane commits another key's write while the first key's lane is held.
        await writer.WriteAsync(_ => { ran.Enqueue("2"); return 0; }, key: 2);
        // Getting here already shows that keys 1 and 2 have different lanes: on a shared one, the
        // await above would wait for a release that comes only later.
        Assert.Equal(["2"], ran);

        release.Release();
        await Task.WhenAll([first, .. rest]);
        Assert.Equal(["2", "1:0", "1:1", "1:2", "1:3", "1:4", "1:5"], ran);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ATransientErrorIsRetriedOnANewConnectionAndNoWriteRunsTwiceOnceCommitted(bool sqliteStatements)
    {
        // The statements kept on the dropped connection are prepared again on the new one.
        await using var writer = Writer(sqliteStatements: sqliteStatements);
        // The counter lives outside the database, so a rollback does not reset it: attempts one
        // and two throw, the third returns.
        var failures = 2;
        var flaky = writer.WriteAsync(u =>
        {
            // The insert comes before the throw so that a failed attempt has a row to roll back.
            Insert(10)(u);
            if (failures-- > 0)
                throw new Transient();
            return 1;
        });
        // These are queued while the flaky write is pending, so they may share its fate in a
        // batch. The value 10 occurs here too, but t has no unique key, so both rows count: 20 + 1
        // = 21.
        var others = Enumerable.Range(0, 20).Select(i => writer.WriteAsync(Insert(i))).ToList();

        await Task.WhenAll([flaky, .. others]);

        // The rolled-back attempts left nothing: one row of the flaky write, one of each other.
        Assert.Equal(21, Count());
        Assert.True(_opened >= 3, $"{_opened} connections");
    }

    [Fact]
    public async Task ATransientErrorPastTheBudgetFailsTheWrite()
    {
        // A zero budget leaves no time for another attempt, so the first transient error reaches
        // the caller. The insert that follows shows that the writer still serves after a failed
        // write.
        await using var writer = Writer(new WriterOptions { Budget = TimeSpan.Zero });
        var failing = writer.WriteAsync<int>(_ => throw new Transient());

        await Assert.ThrowsAsync<Transient>(() => failing);
        Assert.Equal(1, await writer.WriteAsync(Insert(1)));
    }

    [Fact]
    public async Task AFullQueueIsAnswered503WithRetryAfterAndStoresNothing()
    {
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { Writer = new WriterOptions { QueueCapacity = 1 } },
            TestContext.Current.CancellationToken);
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var entered = new SemaphoreSlim(0);
        using var release = new SemaphoreSlim(0);
        var blocking = store.WriteAsync(_ =>
        {
            entered.Release();
            release.Wait(TestContext.Current.CancellationToken);
            return 0;
        });
        await entered.WaitAsync(TestContext.Current.CancellationToken);
        // With a capacity of 1, this write takes the only place while the blocking one runs, so
        // the next write is refused.
        var filler = store.WriteAsync(_ => 0);
        using var http = new HttpClient();
        using var client = new TrackerClient(server.BaseUrl);

        var answer = await client.PostAsync("/initialize", TrackerClient.InitializeFields("device-busy"));
        // The same request goes out again through a plain HttpClient, because the Retry-After
        // header is read from the raw response.
        using var raw = await http.PostAsync(server.BaseUrl + "/initialize",
            new FormUrlEncodedContent(client.Envelope().Concat(TrackerClient.InitializeFields("device-busy"))
                .Select(f => new KeyValuePair<string, string>(f.Name, f.Value))), TestContext.Current.CancellationToken);

        // Released only after both answers are in; any earlier, a place could come free and a
        // request be accepted.
        release.Release();
        await Task.WhenAll(blocking, filler);
        Assert.Equal((HttpStatusCode.ServiceUnavailable, -1), (answer.Status, answer.ReturnCode));
        Assert.Equal(TimeSpan.FromSeconds(1), raw.Headers.RetryAfter?.Delta);
        Assert.Equal(0, await Rows.CountAsync(server, "players"));
    }
}
