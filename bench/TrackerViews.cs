/*
 * Times the tracker's console views on a large generated database and relates each to a scan of
 * the raw progress rows. RunAsync seeds the database through its own connection, closes it, and
 * only then starts a tracker on the same storage, so that the start has to build the rollups. The
 * views and the baseline are then called in process, through the tracker's services and not over
 * HTTP. MeasureAsync times both alike, and the baseline's median is passed on to every view.
 * Seeding is purely arithmetic, so equal row counts give equal data.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tracker;
using Tracker.Storage;
using Tracker.Storage.Migrations;
using Tracker.Views;

namespace Bench;

/// <summary>Every console view over a seeded database (players over 30 days, several progress rows
/// each, their "/initialize" calls, session reports, payments, frame-rate reports and an A/B test),
/// against reading the raw progress rows of the same span (what the funnel read before the
/// rollups), in the same run, with the time and the memory each allocates.
/// Usage: views [--players 200000] [--progress 1500000] [--postgres CONNECTION (an empty database)]</summary>
public static class TrackerViews
{
    private const int Days = 30;
    private const int Repeats = 10;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = BenchOptions.Int(args, "--players", 200_000);
        var progress = BenchOptions.Int(args, "--progress", 1_500_000);
        var postgres = args.SkipWhile(a => a != "--postgres").Skip(1).FirstOrDefault();
        var folder = Directory.CreateTempSubdirectory("tracker-views-").FullName;
        try
        {
            var seeding = Stopwatch.StartNew();
            // The connection must be closed before the tracker opens the same database. Pooling is
            // off for SQLite so that disposing really releases the file.
            await using (DbConnection connection = postgres is null
                ? new SqliteConnection($"Data Source={Path.Combine(folder, TrackerApp.DatabaseFileName)};Pooling=False")
                : new NpgsqlConnection(postgres))
            {
                await connection.OpenAsync();
                Seed(connection, postgres is null ? SqlDialect.Sqlite : SqlDialect.Postgres, players, progress);
            }
            Console.WriteLine($"{(postgres is null ? "SQLite" : "PostgreSQL")}: seeded {players} players and {progress} progress rows over {Days} days in {seeding.Elapsed.TotalSeconds:0.0} s");
            var upgrading = Stopwatch.StartNew();
            // Finds the seeded SQLite file because it was created in this folder under
            // TrackerApp.DatabaseFileName.
            await using var tracker = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder, PostgresConnectionString = postgres });
            Console.WriteLine($"start with the rollups built from those rows: {upgrading.Elapsed.TotalSeconds:0.0} s");
            var store = tracker.Services.GetRequiredService<TrackerStore>();
            var firstDay = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(Start).UtcDateTime);
            var query = new ViewQuery(1, firstDay, firstDay.AddDays(Days - 1), false);
            // Two days after the query's last day, so the whole span lies in the past for the
            // views.
            var today = firstDay.AddDays(Days + 1);

            // Turns every row into a tuple, so the baseline includes the cost of materialising the
            // rows as well as the scan. The null marks it as the run without a ratio.
            var baseline = await MeasureAsync("baseline: raw progress rows of the span", () => store.ReadAsync(c => Sql.Rows(c, """
                SELECT step_name, player_id, status, step_count, step_duration, id FROM progress
                WHERE game_id = @game AND received_at >= @from AND received_at < @to ORDER BY id
                """, r => (r.GetString(0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5)),
                ("@game", 1L), ("@from", query.FromMilliseconds), ("@to", query.ToMilliseconds))), null);
            foreach (var view in tracker.Services.GetRequiredService<ViewCatalog>().All)
            {
                var viewQuery = view.Name == "retention" ? query with { Weekly = true } : query;
                // An extra read only to put the row count in the label; it is outside the timings.
                var rows = (await view.ReadAsync(viewQuery, today)).Tables.Sum(t => t.Rows.Count);
                await MeasureAsync($"view {view.Name} ({rows} rows)", () => view.ReadAsync(viewQuery, today), baseline);
            }
            return 0;
        }
        finally
        {
            // The tracker, declared inside the try block, is already disposed here. Pooled
            // connections could still hold the file and block the deletion.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Midnight UTC, so the seeded days line up with the calendar days of the query.
    /// </summary>
    private static readonly long Start = new DateTimeOffset(2026, 11, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Reads ten times after a first read; prints the median, the worst, the ratio of the
    /// median to the baseline's and the bytes allocated per read. Returns the median.</summary>
    private static async Task<double> MeasureAsync<T>(string name, Func<Task<T>> read, double? baseline)
    {
        // Left out of the figures, as it bears one-time costs such as JIT compilation and cold
        // caches.
        await read();
        var times = new List<double>();
        // Counts allocations of the whole process on all threads, so anything the tracker does in
        // the background meanwhile is included.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < Repeats; i++)
        {
            var started = Stopwatch.GetTimestamp();
            await read();
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        var perRead = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / Repeats;
        times.Sort();
        // With ten sorted times this is the sixth, the upper of the two middle values, not their
        // average.
        var median = times[Repeats / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-40} median {median,8:0.0} ms  max {times[^1],8:0.0} ms  {(baseline is { } b ? $"{median / b,8:0.00000} of baseline" : "  1.00000 (baseline)"),-21}  {perRead / 1048576.0,8:0.00} MiB allocated per read"));
        return median;
    }

    /// <summary>A database as the tracker of the first schema step made it, so the start rolls the
    /// rows up as an upgrade would. Every player installs and calls "/initialize" (a tenth of them
    /// twice), plays on from GameStart (later levels are reached by fewer), reports a session;
    /// one in fifty pays, one in five hundred restores; every player is in group 1 or 2 of test 1.</summary>
    private static void Seed(DbConnection connection, SqlDialect dialect, int players, int progress)
    {
        // Has to come before the transaction, because SQLite cannot switch to WAL inside one.
        if (dialect == SqlDialect.Sqlite)
            Sql.Execute(connection, null, "PRAGMA journal_mode=WAL");
        foreach (var statement in M001Tables.Statements(dialect))
            Sql.Execute(connection, null, statement);
        // One transaction for all rows; committing each insert separately would make seeding far
        // slower.
        using var transaction = connection.BeginTransaction();
        Insert(connection, transaction, """
            INSERT INTO players (id, game_id, device_id, platform, initialize_count, created_at, last_seen_at, ab_test_id, ab_test_group)
            VALUES (@a, 1, @b, 0, 1, @c, @c, 1, @d)
            """, players, p => [(long)p + 1, $"views-{p + 1}", CreatedAt(p + 1, players), 1L + p % 2]);
        // Rows past the first players are second calls, a day (86,400,000 ms) after the first, by
        // players 1, 11, 21 and so on: with 200,000 players, n = 200,001 belongs to player 11.
        Insert(connection, transaction, "INSERT INTO initializations (game_id, player_id, received_at) VALUES (1, @a, @b)",
            players + players / 10, n => n < players ? [(long)n + 1, CreatedAt(n + 1, players)] : [(long)(n - players) * 10 + 1, CreatedAt((n - players) * 10 + 1, players) + 86_400_000L]);
        Insert(connection, transaction, """
            INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, batch_hash, received_at)
            VALUES (1, @a, @b, @c, 1, @d, @e, @f)
            """, progress, n =>
        {
            // Deals rows out round by round, one step per player and round. With the defaults, n =
            // 450,000 is player 50,001 at step 2, "L002"; the 1,500,000 rows fill rounds 0 to 6
            // and half of round 7, so only the first 100,000 players reach L007.
            var player = n % players + 1;
            var step = n / players;
            return [(long)player, step == 0 ? "GameStart" : $"L{step:D3}", (long)(n % 7 == 0 ? 0 : 1), (long)(5 + n % 90), $"h{n}",
                CreatedAt(player, players) + step * 60_000L];
        });
        // A session is received when it ends: its duration of 30 to 629 seconds is added to the
        // player's creation time in milliseconds.
        Insert(connection, transaction, """
            INSERT INTO sessions (game_id, player_id, duration, rewarded, interstitial, banner, received_at) VALUES (1, @a, @b, 0, 0, 0, @c)
            """, players, p => [(long)p + 1, (long)(30 + p % 600), CreatedAt(p + 1, players) + (30 + p % 600) * 1000L]);
        Insert(connection, transaction, """
            INSERT INTO payments (game_id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
            VALUES (1, @a, 0, @b, @c, @d, @e, @f)
            """, players / 50 + players / 500, n =>
        {
            // Steps through the players 37 apart, which spreads payers over the days: n = 0, 1, 2
            // are players 1, 38, 75. The first players / 50 rows are user-initiated, the rest are
            // not.
            var player = n * 37 % players + 1;
            return [(long)player, $"receipt-{n}", n % 3 == 0 ? "4.99" : "0.99", n % 4 == 0 ? "USD" : "EUR", n < players / 50 ? 1L : 0L,
                CreatedAt(player, players) + 120_000L];
        });
        Insert(connection, transaction, """
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
            VALUES (1, @a, 'Linux', @b, @c, @d, @e)
            """, players / 4, n => [$"Model {n % 40}", (long)(n % 5), (long)(20 + n % 40), (long)(30 + n % 30), CreatedAt(n * 4 + 1, players)]);
        transaction.Commit();
    }

    private static void Insert(DbConnection connection, DbTransaction transaction, string text, int rows, Func<int, object[]> values)
    {
        var names = new[] { "@a", "@b", "@c", "@d", "@e", "@f" };
        // Row 0 supplies the parameters and their types before Prepare; the loop computes it
        // again, so the function must have no side effects. It is called even when rows is 0.
        using var insert = Sql.Command(connection, transaction, text, values(0).Select((v, i) => (names[i], (object?)v)).ToArray());
        insert.Prepare();
        for (var n = 0; n < rows; n++)
        {
            var row = values(n);
            for (var i = 0; i < row.Length; i++)
                insert.Parameters[i].Value = row[i];
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Spreads players evenly over 29 days, in order of id: player 100,000 of 200,000 falls 14.5
    /// days after Start and the last one exactly 29. The cast to long comes first because the
    /// product far exceeds an int.
    /// </summary>
    private static long CreatedAt(int player, int players) => Start + (long)player * (Days - 1) * 86_400_000L / players;
}
