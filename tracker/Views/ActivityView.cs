using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Active players, new players and sessions per day, and how long sessions last. A
/// session is one "/initialize" up to the last report before the player's next one.</summary>
internal sealed class ActivityView(MetricStore metrics, TrackerStore store) : IConsoleView
{
    public string Name => "activity";
    public string Title => "Activity";

    private static readonly (string Label, long UpToSeconds)[] Buckets =
        [("under 1 min", 60), ("1–5 min", 300), ("5–15 min", 900), ("15–30 min", 1800), ("30–60 min", 3600), ("1 h and more", long.MaxValue)];

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var days = (await store.ReadDaysAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To))).ToDictionary(d => d.Day);
        var sessions = await SessionsAsync(q);

        var sessionsByDay = sessions.GroupBy(s => DayNumber(s.Start)).ToDictionary(g => g.Key, g => g.ToList());

        var daily = q.Days.Select(day =>
        {
            var key = ViewQuery.NumberOf(day);
            var started = sessionsByDay.GetValueOrDefault(key) ?? [];
            return new object?[]
            {
                day, days.GetValueOrDefault(key)?.ActivePlayers ?? 0L, days.GetValueOrDefault(key)?.NewPlayers ?? 0L, (long)started.Count,
                started.Count == 0 ? null : Math.Round(started.Average(s => s.Seconds), 1),
            };
        }).ToList();
        var lengths = Buckets.Select((b, i) => new object?[]
        {
            b.Label, (long)sessions.Count(s => s.Seconds < b.UpToSeconds && (i == 0 || s.Seconds >= Buckets[i - 1].UpToSeconds)),
        }).ToList();

        return new ViewReport(Name, Title, q,
        [
            new ViewTable("daily", "Players and sessions per day",
                [new("day", ColumnKind.Day), new("active_players", ColumnKind.Count), new("new_players", ColumnKind.Count),
                 new("sessions", ColumnKind.Count), new("average_session_seconds", ColumnKind.Number)],
                daily, new ViewChart("day", ["active_players", "new_players", "sessions"]),
                "Active: sent anything that day (\"/initialize\" or any report naming the player). A session starts at an \"/initialize\" and lasts to the last report before the next one."),
            new ViewTable("session_lengths", "Session length", [new("length", ColumnKind.Text), new("sessions", ColumnKind.Count)],
                lengths, new ViewChart("length", ["sessions"]), "Sessions that started in the range; one with no report counts as under a minute."),
        ], []);
    }

    /// <summary>Every session started in the range with its length in seconds.</summary>
    private async Task<List<(long Start, double Seconds)>> SessionsAsync(ViewQuery q)
    {
        // A session may go on past the range's end: its reports, and the next session that ends it,
        // are read a day further.
        var starts = await metrics.InitializationsAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds + ViewQuery.DayMilliseconds);
        var reports = (await metrics.ReportTimesAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds + ViewQuery.DayMilliseconds))
            .GroupBy(r => r.Player).ToDictionary(g => g.Key, g => g.Select(r => r.At).ToArray());
        var sessions = new List<(long, double)>(starts.Count);
        for (var i = 0; i < starts.Count; i++)
        {
            var (player, start) = starts[i];
            if (start >= q.ToMilliseconds)
                continue;
            var next = i + 1 < starts.Count && starts[i + 1].Player == player ? starts[i + 1].At : long.MaxValue;
            var end = start;
            if (reports.TryGetValue(player, out var times))
                foreach (var t in times)
                    if (t >= start && t < next && t > end)
                        end = t;
            sessions.Add((start, (end - start) / 1000.0));
        }
        return sessions;
    }

    private static long DayNumber(long milliseconds) => milliseconds / ViewQuery.DayMilliseconds;
}
