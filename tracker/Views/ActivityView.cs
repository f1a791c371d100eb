/*
 * Reports daily players and sessions, and how session lengths are spread, over the queried range.
 * ReadAsync makes two store reads, one for player counts and one for sessions, and joins them by
 * day number. The query's own list of days drives the daily table, so a quiet day still gets a row
 * and the chart has no holes.
 */
using Tracker.Storage;
using Tracker.Storage.Rollups;

namespace Tracker.Views;

/// <summary>Active players, new players and sessions per day, and how long sessions last. A
/// session is one "/initialize" up to the last report before the player's next one.</summary>
internal sealed class ActivityView(TrackerStore store) : IConsoleView
{
    public string Name => "activity";
    public string Title => "Activity";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var (from, to) = (ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To));
        var days = (await store.ReadDaysAsync(q.GameId, from, to)).ToDictionary(d => d.Day);
        var (sessionDays, lengths) = await store.ReadSessionsAsync(q.GameId, from, to);
        // Keyed by day number for the join below; a day returned twice would throw here.
        var sessions = sessionDays.ToDictionary(d => d.Day);

        var daily = q.Days.Select(day =>
        {
            var key = ViewQuery.NumberOf(day);
            var started = sessions.GetValueOrDefault(key);
            // A day without stored counts shows 0, but its average stays empty, since there is
            // nothing to divide by. Three sessions of 200,000 ms in all give 200 / 3 = 66.7
            // seconds.
            return new object?[]
            {
                day, days.GetValueOrDefault(key)?.ActivePlayers ?? 0L, days.GetValueOrDefault(key)?.NewPlayers ?? 0L, started?.Sessions ?? 0L,
                started is not { Sessions: > 0 } ? null : Math.Round(started.Milliseconds / 1000.0 / started.Sessions, 1),
            };
        }).ToList();
        // Buckets and lengths are parallel: position i in both is the same length range, so their
        // order and size must agree.
        var lengthRows = SessionLengths.Buckets.Select((b, i) => new object?[] { b.Label, lengths[i] }).ToList();

        return new ViewReport(Name, Title, q,
        [
            new ViewTable("daily", "Players and sessions per day",
                [new("day", ColumnKind.Day), new("active_players", ColumnKind.Count), new("new_players", ColumnKind.Count),
                 new("sessions", ColumnKind.Count), new("average_session_seconds", ColumnKind.Number)],
                daily, new ViewChart("day", ["active_players", "new_players", "sessions"]),
                "Active: sent anything that day (\"/initialize\" or any report naming the player). A session starts at an \"/initialize\" and lasts to the last report before the next one; it counts on the day it started."),
            new ViewTable("session_lengths", "Session length", [new("length", ColumnKind.Text), new("sessions", ColumnKind.Count)],
                lengthRows, new ViewChart("length", ["sessions"]), "Sessions that started in the range; one with no report counts as under a minute."),
        ], []);
    }
}
