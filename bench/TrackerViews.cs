using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Tracker;
using Tracker.Storage;
using Tracker.Storage.Migrations;
using Tracker.Storage.Rollups;
using Tracker.Views;

namespace Bench;

/// <summary>The reads behind the console's views over a seeded SQLite database (players over 30
/// days, several progress rows each): the rollup reads, against reading the raw progress rows of
/// the same span, in the same run, with the time and the memory each allocates.
/// Usage: views [--players 200000] [--progress 1500000]</summary>
public static class TrackerViews
{
    private const int Days = 30;
    private const int Repeats = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = BenchOptions.Int(args, "--players", 200_000);
        var progress = BenchOptions.Int(args, "--progress", 1_500_000);
        var folder = Directory.CreateTempSubdirectory("tracker-views-").FullName;
        try
        {
            var seeding = Stopwatch.StartNew();
            Seed(Path.Combine(folder, TrackerApp.DatabaseFileName), players, progress);
            Console.WriteLine($"seeded {players} players and {progress} progress rows over {Days} days in {seeding.Elapsed.TotalSeconds:0.0} s");
            var upgrading = Stopwatch.StartNew();
            await using var tracker = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder });
            Console.WriteLine($"start with the rollups built from those rows: {upgrading.Elapsed.TotalSeconds:0.0} s");
            var store = tracker.Services.GetRequiredService<TrackerStore>();
            var to = Start / 86_400_000 + Days - 1;
            var from = to - Days + 1;

            await MeasureAsync("rollups: days + steps + retention + revenue", async () =>
            {
                await store.ReadDaysAsync(1, from, to);
                await store.ReadStepsAsync(1, from, to);
                await store.ReadRetentionAsync(1, from, to);
                await store.ReadRevenueAsync(1, from, to);
            });
            var metrics = new MetricStore(store);
            await MeasureAsync("raw progress rows of the span", async () =>
                await metrics.ProgressAsync(1, from * 86_400_000, (to + 1) * 86_400_000));
            return 0;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly long Start = new DateTimeOffset(2026, 11, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private static async Task MeasureAsync(string name, Func<Task> read)
    {
        await read();
        var times = new List<double>();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < Repeats; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await read();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        var perRead = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / Repeats;
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-46} median {times[Repeats / 2],8:0.0} ms  max {times[^1],8:0.0} ms  {perRead / 1048576.0,8:0.0} MiB allocated per read"));
    }

    /// <summary>A database as the tracker before the rollups made it (first schema step only), so the
    /// start rolls the rows up as an upgrade would.</summary>
    private static void Seed(string path, int players, int progress)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        Sql.Execute(connection, null, "PRAGMA journal_mode=WAL");
        foreach (var statement in M001Tables.Statements(SqlDialect.Sqlite))
            Sql.Execute(connection, null, statement);
        using var transaction = connection.BeginTransaction();
        using (var insert = Sql.Command(connection, transaction, """
            INSERT INTO players (id, game_id, device_id, platform, initialize_count, created_at, last_seen_at)
            VALUES (@id, 1, @device, 0, 1, @at, @at)
            """, ("@id", 0L), ("@device", ""), ("@at", 0L)))
            for (var p = 1; p <= players; p++)
            {
                insert.Parameters[0].Value = (long)p;
                insert.Parameters[1].Value = $"views-{p}";
                insert.Parameters[2].Value = CreatedAt(p, players);
                insert.ExecuteNonQuery();
            }
        using (var insert = Sql.Command(connection, transaction, """
            INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
            VALUES (1, @player, @step, @status, 1, @duration, @hash, @at)
            """, ("@player", 0L), ("@step", ""), ("@status", 0L), ("@duration", 0L), ("@hash", ""), ("@at", 0L)))
            for (var n = 0; n < progress; n++)
            {
                // Each player plays on from GameStart; later levels are reached by fewer of them.
                var player = n % players + 1;
                var step = n / players;
                insert.Parameters[0].Value = (long)player;
                insert.Parameters[1].Value = step == 0 ? "GameStart" : $"L{step:D3}";
                insert.Parameters[2].Value = (long)(n % 7 == 0 ? 0 : 1);
                insert.Parameters[3].Value = (long)(5 + n % 90);
                insert.Parameters[4].Value = $"h{n}";
                insert.Parameters[5].Value = CreatedAt(player, players) + step * 3_600_000L;
                insert.ExecuteNonQuery();
            }
        transaction.Commit();
    }

    private static long CreatedAt(int player, int players) => Start + (long)player * (Days - 1) * 86_400_000L / players;
}
