using Tracker.Storage;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

/// <summary>The PostgreSQL writer, whose batches send their last statements with the commit: a unit
/// that fails there, or before, still fails alone, and a wrong guess is written again.</summary>
public sealed class PostgresRunnerTests(PostgresCluster cluster)
{
    private const string Insert = "INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at) VALUES (1, @q, 0, 0, 0)";

    public static TheoryData<string> Failures => ["throws", "statement fails at the commit", "statement fails at once"];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task AFailingUnitFailsAloneAndTheOthersAreCommitted(string failure)
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        await using var runner = new PostgresRunner(await cluster.CreateDatabaseAsync(), TimeProvider.System);
        // NULL into a NOT NULL column: an error of the statement, not of the connection.
        var bad = new DbUnit.Statement("INSERT INTO performance (game_id, quality_setting, initial_fps, final_fps, received_at) VALUES (1, NULL, 0, 0, 0)", []);
        Func<DbUnit, int> failing = failure switch
        {
            "throws" => _ => throw new InvalidOperationException("unit 100"),
            "statement fails at the commit" => u =>
            {
                u.ExecuteLater([new DbUnit.Statement(Insert, [("@q", 1000L)]), bad]);
                return 0;
            },
            _ => u => u.Execute(bad.Text),
        };

        var writes = Enumerable.Range(1, 200).Select(i => i == 100
            ? runner.WriteAsync(failing)
            : runner.WriteAsync(u =>
            {
                // Half of them send their statement with the commit.
                if (i % 2 == 0)
                    u.ExecuteLater([new DbUnit.Statement(Insert, [("@q", (long)i)])]);
                else
                    u.Execute(Insert, ("@q", (long)i));
                return i;
            })).ToList();

        await Assert.ThrowsAnyAsync<Exception>(() => writes[99]);
        await Task.WhenAll(writes.Where((_, i) => i != 99));
        Assert.Equal(Enumerable.Range(1, 200).Where(i => i != 100).Select(i => (long)i), await QualitiesAsync(runner));
    }

    [Fact]
    public async Task AWrongGuessIsWrittenAgainWithoutGuessingAndLaterBatchesGuessAgain()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        // One connection, so that every batch below is that connection's next one.
        await using var runner = new PostgresRunner(await cluster.CreateDatabaseAsync(), TimeProvider.System, new WriterOptions { Connections = 1 });
        var guessed = new List<bool>();
        Task<int> Write(long quality, bool guessWrong) => runner.WriteAsync(u =>
        {
            guessed.Add(u.Guesses);
            u.Execute(Insert, ("@q", quality));
            if (u.Guesses && guessWrong)
                // Guesses a row that is not there.
                u.Expect(new DbUnit.Statement("UPDATE performance SET final_fps = 1 WHERE quality_setting = -1 RETURNING 1", []), 1);
            return 0;
        });

        await Write(1, guessWrong: true);
        await Write(2, guessWrong: false);
        await Write(3, guessWrong: false);

        // The first batch guessed, failed its check and was written again without guessing (its
        // insert once); the next one went without guessing, the one after guessed again.
        Assert.Equal([true, false, false, true], guessed);
        Assert.Equal([1L, 2L, 3L], await QualitiesAsync(runner));
    }

    private static Task<List<long>> QualitiesAsync(PostgresRunner runner) =>
        runner.ReadAsync(c => Sql.Rows(c, "SELECT quality_setting FROM performance ORDER BY quality_setting", r => Sql.Long(r, 0)));
}
