using Microsoft.Data.Sqlite;
using Tracker;

namespace Tests.Support;

/// <summary>What a test tracker has stored, read straight from its SQLite file.</summary>
public static class TrackerTotals
{
    /// <summary>Per step key (name and status): the summed step counts and durations of one player's rows.</summary>
    public static Dictionary<(string Step, int Status), (long Count, long Duration)> Progress(TrackerServer tracker, long playerId)
    {
        var totals = new Dictionary<(string, int), (long, long)>();
        using var connection = Open(tracker);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT step_name, status, SUM(step_count), SUM(step_duration) FROM progress WHERE player_id = @p GROUP BY step_name, status";
        command.Parameters.AddWithValue("@p", playerId);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            totals[(reader.GetString(0), reader.GetInt32(1))] = (reader.GetInt64(2), reader.GetInt64(3));
        return totals;
    }

    /// <summary>One player's session-data entries: how many, and their summed play time.</summary>
    public static (long Entries, long Seconds) SessionData(TrackerServer tracker, long playerId)
    {
        using var connection = Open(tracker);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*), COALESCE(SUM(duration), 0) FROM session_data WHERE player_id = @p";
        command.Parameters.AddWithValue("@p", playerId);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>The quality settings of the stored "/performance" reports, as the console's performance view reads them.</summary>
    public static List<long> PerformanceQualities(TrackerServer tracker)
    {
        using var connection = Open(tracker);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT quality_setting FROM performance";
        using var reader = command.ExecuteReader();
        var qualities = new List<long>();
        while (reader.Read()) qualities.Add(reader.GetInt64(0));
        return qualities;
    }

    private static SqliteConnection Open(TrackerServer tracker)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(tracker.DataDirectory, TrackerApp.DatabaseFileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }
}
