using Tracker.Storage;

namespace Tracker.Tests.Storage;

/// <summary>The group-committing SQLite writer.</summary>
public sealed class SqliteRunnerTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tracker-runner-").FullName;
    private SqliteRunner _runner = null!;

    public ValueTask InitializeAsync()
    {
        _runner = new SqliteRunner(Path.Combine(_folder, "t.db"), TimeProvider.System);
        return ValueTask.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _runner.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private Task<int> InsertPerformance(long quality) => _runner.WriteAsync(u => u.Execute("""
        INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at)
        VALUES (1, @q, 0, 0, 0)
        """, ("@q", quality)));

    private Task<long> CountAsync() =>
        _runner.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, "SELECT COUNT(*) FROM performance")));

    [Fact]
    public async Task AFailingUnitFailsAloneAndTheOthersAreCommitted()
    {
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
        var bad = _runner.WriteAsync(u =>
        {
            u.Execute("INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at) VALUES (1, 5, 0, 0, 0)");
            return u.Execute("INSERT INTO no_such_table VALUES (1)");
        });
        var good = InsertPerformance(6);

        await Assert.ThrowsAnyAsync<Exception>(() => bad);
        await good;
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
    public async Task QueuedWritesFinishBeforeDisposeReturns()
    {
        var writes = Enumerable.Range(1, 50).Select(i => InsertPerformance(i)).ToList();
        await _runner.DisposeAsync();

        Assert.All(writes, w => Assert.True(w.IsCompletedSuccessfully));
        Assert.Throws<ObjectDisposedException>(() => { _ = InsertPerformance(51); });
        _runner = new SqliteRunner(Path.Combine(_folder, "t.db"), TimeProvider.System);
        Assert.Equal(50, await CountAsync());
    }
}
