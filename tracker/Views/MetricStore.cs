using System.Data.Common;
using Tracker.Storage;

namespace Tracker.Views;

internal sealed record ProgressRow(string Step, long Player, long Status, long Count, long Duration, long Id);

internal sealed record PaymentEvent(long Player, decimal? Price, string Currency, bool UserInitiated, long At);

internal sealed record PerformanceEvent(string DeviceModel, long Quality, long InitialFps, long FinalFps);

internal sealed record TestPlayer(long Player, long TestId, long Group, long InstalledAt);

/// <summary>The rows the views are computed from, each read by game and time with the indexes
/// made for it. Times are milliseconds since 1970 UTC; a range is [from, to). Activity comes from
/// the writer's per-day markers, not from the raw reports.</summary>
internal sealed class MetricStore(TrackerStore store)
{
    // Every table a player's report lands in: being in one of them on a day makes the player active that day.
    private const string Reports = """
        SELECT player_id, received_at FROM progress WHERE game_id = @game AND received_at >= @from AND received_at < @to
        UNION ALL SELECT player_id, received_at FROM session_data WHERE game_id = @game AND received_at >= @from AND received_at < @to
        UNION ALL SELECT player_id, received_at FROM sessions WHERE game_id = @game AND received_at >= @from AND received_at < @to
        UNION ALL SELECT player_id, received_at FROM payments WHERE game_id = @game AND received_at >= @from AND received_at < @to
        """;

    /// <summary>Each (player, UTC day number since 1970) the player sent anything on: the writer's
    /// marker rows, one per player and day, kept in the same transaction as what was stored.</summary>
    public Task<List<(long Player, long Day)>> ActiveDaysAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT player_id, day FROM player_days WHERE game_id = @game AND day >= @from AND day < @to
        """, r => (Sql.Long(r, 0), Sql.Long(r, 1)), Range(game, from / ViewQuery.DayMilliseconds, (to + ViewQuery.DayMilliseconds - 1) / ViewQuery.DayMilliseconds)));

    public Task<List<(long Player, long At)>> InitializationsAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT player_id, received_at FROM initializations WHERE game_id = @game AND received_at >= @from AND received_at < @to
        ORDER BY player_id, received_at
        """, r => (Sql.Long(r, 0), Sql.Long(r, 1)), Range(game, from, to)));

    public Task<List<(long Player, long At)>> ReportTimesAsync(long game, long from, long to) => Read(c => Sql.Rows(c, $"""
        SELECT player_id, received_at FROM ({Reports}) AS reports ORDER BY player_id, received_at
        """, r => (Sql.Long(r, 0), Sql.Long(r, 1)), Range(game, from, to)));

    public Task<List<ProgressRow>> ProgressAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT step_name, player_id, status, step_count, step_duration, id FROM progress
        WHERE game_id = @game AND received_at >= @from AND received_at < @to ORDER BY id
        """, r => new ProgressRow(r.GetString(0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3), Sql.Long(r, 4), Sql.Long(r, 5)),
        Range(game, from, to)));

    /// <summary>Players placed in an A/B test who installed in the range.</summary>
    public Task<List<TestPlayer>> TestPlayersAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT id, ab_test_id, ab_test_group, created_at FROM players
        WHERE game_id = @game AND created_at >= @from AND created_at < @to AND ab_test_id IS NOT NULL AND ab_test_group IS NOT NULL
        """, r => new TestPlayer(Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3)), Range(game, from, to)));

    public Task<List<PaymentEvent>> PaymentsAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT player_id, price, currency, user_initiated, received_at FROM payments
        WHERE game_id = @game AND received_at >= @from AND received_at < @to
        """, r => new PaymentEvent(Sql.Long(r, 0),
            decimal.TryParse(Sql.Text(r, 1), System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : null,
            Sql.Text(r, 2) is { Length: > 0 } currency ? currency : "(none)", Sql.Long(r, 3) == 1, Sql.Long(r, 4)), Range(game, from, to)));

    public Task<List<PerformanceEvent>> PerformanceAsync(long game, long from, long to) => Read(c => Sql.Rows(c, """
        SELECT device_model, quality_setting, initial_fps, final_fps FROM performance
        WHERE game_id = @game AND received_at >= @from AND received_at < @to
        """, r => new PerformanceEvent(Sql.Text(r, 0) is { Length: > 0 } model ? model : "(unknown)", Sql.Long(r, 1), Sql.Long(r, 2), Sql.Long(r, 3)),
        Range(game, from, to)));

    private Task<T> Read<T>(Func<DbConnection, T> work) => store.ReadAsync(work);

    private static (string, object?)[] Range(long game, long from, long to) => [("@game", game), ("@from", from), ("@to", to)];
}
