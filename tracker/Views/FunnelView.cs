using System.Globalization;

namespace Tracker.Views;

/// <summary>The progress funnel over every step reported, in play order: "GameStart", the levels
/// L001, L002, ... by number, then any other step by name.</summary>
internal sealed class FunnelView(MetricStore metrics) : IConsoleView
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
        var rows = await metrics.ProgressAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("steps", "Players per step", Columns, Steps(rows, null).Select(s => s.Row).ToList(),
                new ViewChart("step", ["reached", "completed"]),
                "Reached: reported the step, or completed the level before it. Dropped: reached but never completed. "
                + "Time to complete: a player's attempt durations up to their first completion (nearest-rank percentiles)."),
        ], []);
    }

    internal sealed record StepFigures(string Step, HashSet<long> Reached, HashSet<long> Completed, object?[] Row);

    /// <summary>The figures per step, over the players of <paramref name="players"/> (all when null).</summary>
    internal static List<StepFigures> Steps(IReadOnlyList<ProgressRow> rows, IReadOnlySet<long>? players)
    {
        var reached = new Dictionary<string, HashSet<long>>();
        var completed = new Dictionary<string, HashSet<long>>();
        var attempts = new Dictionary<string, long>();
        var timeSoFar = new Dictionary<(string, long), double>();
        var timesToComplete = new Dictionary<string, List<double>>();
        foreach (var r in rows)
        {
            if (players is not null && !players.Contains(r.Player))
                continue;
            Set(reached, r.Step).Add(r.Player);
            attempts[r.Step] = attempts.GetValueOrDefault(r.Step) + r.Count;
            if (Set(completed, r.Step).Contains(r.Player))
                continue;
            var spent = timeSoFar.GetValueOrDefault((r.Step, r.Player)) + r.Duration;
            timeSoFar[(r.Step, r.Player)] = spent;
            if (r.Status != 1)
                continue;
            completed[r.Step].Add(r.Player);
            (timesToComplete.TryGetValue(r.Step, out var list) ? list : timesToComplete[r.Step] = []).Add(spent);
            // Completing a level takes the player to the next one, even before it is reported.
            if (LevelNumber(r.Step) is { } level)
                Set(reached, LevelStep(level + 1)).Add(r.Player);
        }
        return reached.Keys.OrderBy(Order).ThenBy(s => s, StringComparer.Ordinal).Select(step =>
        {
            var done = completed.GetValueOrDefault(step) ?? [];
            var times = (timesToComplete.GetValueOrDefault(step) ?? []).Order().ToList();
            long reach = reached[step].Count, complete = done.Count;
            return new StepFigures(step, reached[step], done, [
                step, reach, complete, reach == 0 ? null : (double)complete / reach, reach - complete,
                reach == 0 ? null : (double)(reach - complete) / reach,
                Statistics.Percentile(times, 0.5), Statistics.Percentile(times, 0.9), attempts.GetValueOrDefault(step),
            ]);
        }).ToList();
    }

    private static HashSet<long> Set(Dictionary<string, HashSet<long>> sets, string step) =>
        sets.TryGetValue(step, out var set) ? set : sets[step] = [];

    private static int Order(string step) => step == "GameStart" ? -1 : LevelNumber(step) ?? int.MaxValue;

    /// <summary>The level of a step named "L" and at least three digits, as the client names them.</summary>
    internal static int? LevelNumber(string step) =>
        step.Length >= 4 && step[0] == 'L' && step.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0
        && int.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            ? level
            : null;

    internal static string LevelStep(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);
}
