using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Of the players who installed on a day (or in a week), the share that came back on
/// day 1, 7 and 30 after their install day: active on exactly that day. Read from the retention
/// rollup, a row per cohort day and offset.</summary>
internal sealed class RetentionView(TrackerStore store) : IConsoleView
{
    public static readonly int[] Days = [1, 7, 30];

    public string Name => "retention";
    public string Title => "Retention";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var cells = (await store.ReadRetentionAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To)))
            .ToDictionary(c => (c.CohortDay, c.DayOffset), c => c.Players);
        var todayNumber = ViewQuery.NumberOf(today);

        var cohorts = cells.Keys.Where(k => k.DayOffset == 0).Select(k => k.CohortDay)
            .GroupBy(day => q.Weekly ? WeekOf(ViewQuery.DayOf(day * ViewQuery.DayMilliseconds)) : ViewQuery.DayOf(day * ViewQuery.DayMilliseconds))
            .OrderBy(g => g.Key);
        var rows = new List<object?[]>();
        foreach (var cohort in cohorts)
        {
            var row = new List<object?> { cohort.Key, cohort.Sum(day => cells[(day, 0)]) };
            foreach (var n in Days)
            {
                // Only the cohort days whose day N has come count, in the share's numerator and denominator.
                var due = cohort.Where(day => day + n <= todayNumber).ToList();
                var size = due.Sum(day => cells[(day, 0)]);
                var back = due.Sum(day => cells.GetValueOrDefault((day, n)));
                row.Add(due.Count == 0 ? null : back);
                row.Add(due.Count == 0 || size == 0 ? null : (double)back / size);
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
