using Tracker.Storage;

namespace Tracker.Tests.Support;

public static class Rows
{
    /// <summary>Row count of one of the tracker's tables (names are the test's own constants).</summary>
    public static async Task<long> CountAsync(TrackerServer server, string table)
    {
        var store = server.Services.GetRequiredService<TrackerStore>();
        return await store.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, $"SELECT COUNT(*) FROM {table}")));
    }

    /// <summary>A single number from a query with one player parameter "@p".</summary>
    public static async Task<long> ScalarAsync(TrackerServer server, string sql, long playerId)
    {
        var store = server.Services.GetRequiredService<TrackerStore>();
        return await store.ReadAsync(c => Convert.ToInt64(Sql.Scalar(c, null, sql, ("@p", playerId)) ?? 0L));
    }

    /// <summary>The first row of a query with one player parameter "@p", as texts.</summary>
    public static async Task<string?[]> RowAsync(TrackerServer server, string sql, long playerId)
    {
        var store = server.Services.GetRequiredService<TrackerStore>();
        return await store.ReadAsync(c => Sql.Rows(c, sql,
            r => Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
            ("@p", playerId)).Single());
    }

    public static readonly string[] Tables = ["players", "progress", "sessions", "session_data", "payments", "performance"];

    private static readonly string CountAllSql = "SELECT " + string.Join(", ", Tables.Select(t => $"(SELECT COUNT(*) FROM {t})"));

    /// <summary>The row counts of <see cref="Tables"/>, read together in one query.</summary>
    public static async Task<long[]> CountAllAsync(TrackerServer server)
    {
        var store = server.Services.GetRequiredService<TrackerStore>();
        return await store.ReadAsync(c => Sql.Rows(c, CountAllSql, r => Enumerable.Range(0, Tables.Length).Select(r.GetInt64).ToArray()).Single());
    }
}
