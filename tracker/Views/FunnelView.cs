using Tracker.Storage;
using Tracker.Storage.Rollups;

namespace Tracker.Views;

/// <summary>The progress funnel over every step reported, in play order: "GameStart", the levels
/// L001, L002, ... by number, then any other step by name.</summary>
internal sealed class FunnelView(TrackerStore store) : IConsoleView
{
    public string Name => "funnel";
    public string Title => "Level funnel";

    public static readonly IReadOnlyList<ViewColumn> Columns =
    [
        new("step", ColumnKind.Text), new("reached", ColumnKind.Count), new("completed", ColumnKind.Count),
        new("completion", ColumnKind.Share), new("dropped", ColumnKind.Count), new("drop_off", ColumnKind.Share),
        new("p50_seconds_to_complete", ColumnKind.Number), new("p90_seconds_to_complete", ColumnKind.Number), new("attempts", ColumnKind.Count),
    ];

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var steps = await store.ReadFunnelAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To));
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("steps", "Players per step", Columns, InPlayOrder(steps, s => s.Step).Select(Row).ToList(),
                new ViewChart("step", ["reached", "completed"]),
                "Reached: first reported the step in the range, or first completed the level before it. Completed: first completed it in the range. "
                + "Dropped: reached but not completed. Time to complete: a player's attempt durations up to their first completion "
                + "(nearest-rank percentiles, exact below 1,000 s, at most 1 % low above)."),
        ], []);
    }

    private static object?[] Row(FunnelStep s) =>
    [
        s.Step, s.Reached, s.Completed, s.Reached == 0 ? null : (double)s.Completed / s.Reached, s.Reached - s.Completed,
        s.Reached == 0 ? null : (double)(s.Reached - s.Completed) / s.Reached,
        CompletionTimes.Percentile(s.CompletionTimes, 0.5), CompletionTimes.Percentile(s.CompletionTimes, 0.9), s.Attempts,
    ];

    /// <summary>"GameStart", the levels by number, then any other step by name.</summary>
    internal static IEnumerable<T> InPlayOrder<T>(IEnumerable<T> items, Func<T, string> step) =>
        items.OrderBy(i => Order(step(i))).ThenBy(step, StringComparer.Ordinal);

    private static int Order(string step) => step == "GameStart" ? -1 : StepNames.LevelNumber(step) ?? int.MaxValue;
}
