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

    public static readonly string[] Tables = ["players", "progress", "sessions", "session_data", "payments", "performance"];

    public static async Task<long[]> CountAllAsync(TrackerServer server)
    {
        var counts = new List<long>();
        foreach (var table in Tables)
            counts.Add(await CountAsync(server, table));
        return counts.ToArray();
    }
}
