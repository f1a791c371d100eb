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
        var steps = InPlayOrder(await store.ReadFunnelAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To)), s => s.Step).ToList();
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("steps", "Players per step", Columns, steps.Select(Row).ToList(),
                new ViewChart("step", ["reached", "completed"]),
                "Reached: first reported the step in the range, or first completed the level before it. Completed: first completed it in the range. "
                + "Dropped: reached but not completed, never below 0 (a player who reached the step before the range and completes it in the range "
                + "counts as completed only). Time to complete: a player's attempt durations up to their first completion "
                + "(nearest-rank percentiles, exact below 1,000 s, at most 1 % low above)."),
        ], CarriedOver(steps));
    }

    /// <summary>A row's figures. Completed counts first completions in the range, also of players
    /// who reached the step before it, so it can exceed reached: then none of those reached in the
    /// range is known to have dropped, and completion is shown as whole rather than above 100 %.</summary>
    internal static object?[] Row(FunnelStep s)
    {
        var dropped = Math.Max(0, s.Reached - s.Completed);
        return
        [
            s.Step, s.Reached, s.Completed, s.Reached == 0 ? null : (double)(s.Reached - dropped) / s.Reached, dropped,
            s.Reached == 0 ? null : (double)dropped / s.Reached,
            CompletionTimes.Percentile(s.CompletionTimes, 0.5), CompletionTimes.Percentile(s.CompletionTimes, 0.9), s.Attempts,
        ];
    }

    /// <summary>The reason shown when a step has more completions than players reaching it in the range.</summary>
    internal static List<string> CarriedOver(IEnumerable<FunnelStep> steps) =>
        steps.Where(s => s.Completed > s.Reached).Select(s => s.Step).ToList() is { Count: > 0 } names
            ? [$"{string.Join(", ", names)}: more players completed than reached in the range (they reached the step before it); "
               + "dropped shows 0 and completion 100 % there."]
            : [];

    /// <summary>"GameStart", the levels by number, then any other step by name.</summary>
    internal static IEnumerable<T> InPlayOrder<T>(IEnumerable<T> items, Func<T, string> step) =>
        items.OrderBy(i => Order(step(i))).ThenBy(step, StringComparer.Ordinal);

    private static int Order(string step) => step == "GameStart" ? -1 : StepNames.LevelNumber(step) ?? int.MaxValue;
}
