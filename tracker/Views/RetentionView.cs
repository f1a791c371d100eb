namespace Tracker.Views;

/// <summary>Of the players who installed on a day (or in a week), the share that came back on
/// day 1, 7 and 30 after their install day: active on exactly that day.</summary>
internal sealed class RetentionView(MetricStore metrics) : IConsoleView
{
    public static readonly int[] Days = [1, 7, 30];

    public string Name => "retention";
    public string Title => "Retention";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var installs = await metrics.InstallsAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        var lastNeeded = Math.Min(ViewQuery.StartOf(today.AddDays(1)), q.ToMilliseconds + (Days[^1] + 1) * ViewQuery.DayMilliseconds);
        var active = (await metrics.ActiveDaysAsync(q.GameId, q.FromMilliseconds, lastNeeded)).ToHashSet();
        var todayNumber = ViewQuery.NumberOf(today);

        var cohorts = installs
            .Select(i => (i.Player, Day: ViewQuery.DayOf(i.At)))
            .GroupBy(i => q.Weekly ? WeekOf(i.Day) : i.Day)
            .OrderBy(g => g.Key);
        var rows = new List<object?[]>();
        foreach (var cohort in cohorts)
        {
            var row = new List<object?> { cohort.Key, (long)cohort.Count() };
            foreach (var n in Days)
            {
                // Only players whose day N has come can have come back on it.
                var due = cohort.Where(p => ViewQuery.NumberOf(p.Day) + n <= todayNumber).ToList();
                var back = due.Count(p => active.Contains((p.Player, ViewQuery.NumberOf(p.Day) + n)));
                row.Add(due.Count == 0 ? null : (long)back);
                row.Add(due.Count == 0 ? null : (double)back / due.Count);
            }
            rows.Add(row.ToArray());
        }
        var columns = new List<ViewColumn> { new(q.Weekly ? "install_week" : "install_day", ColumnKind.Day), new("installs", ColumnKind.Count) };
        foreach (var n in Days)
        {
            columns.Add(new ViewColumn($"d{n}_players", ColumnKind.Count));
            columns.Add(new ViewColumn($"d{n}", ColumnKind.Share));
        }
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("cohorts", q.Weekly ? "Retention by install week" : "Retention by install day", columns, rows,
                new ViewChart(columns[0].Name, Days.Select(n => $"d{n}").ToList()),
                "Dn: share of the cohort active (sent anything) on exactly day n after the install day; empty until that day has come."
                + (q.Weekly ? " Weeks start on Monday." : "")),
        ], []);
    }

    private static DateOnly WeekOf(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
}
