using System.Globalization;
using Tracker.LiveSettings;

namespace Tracker.Views;

/// <summary>Each A/B test's groups side by side: players, D1 retention and the funnel, each
/// group against group 1 with a 95 % confidence interval of the difference, and a warning when the
/// groups' sizes drift from their weights (sample ratio mismatch).</summary>
internal sealed class AbTestView(MetricStore metrics, SettingsStore settings) : IConsoleView
{
    /// <summary>Below this p-value the split is not what the weights promise: the assignment, or
    /// what is counted, is broken, and the comparison cannot be trusted.</summary>
    public const double MismatchPValue = 0.001;

    public string Name => "abtests";
    public string Title => "A/B tests";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var players = await metrics.TestPlayersAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        if (players.Count == 0)
            return Report(q, [], [], []);
        var lastNeeded = Math.Min(ViewQuery.StartOf(today.AddDays(1)), q.ToMilliseconds + 2 * ViewQuery.DayMilliseconds);
        var active = (await metrics.ActiveDaysAsync(q.GameId, q.FromMilliseconds, lastNeeded)).ToHashSet();
        var progress = await metrics.ProgressAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        var current = (await settings.CurrentAsync(q.GameId))?.Document.AbTest;
        var todayNumber = ViewQuery.NumberOf(today);

        var groupRows = new List<object?[]>();
        var funnelRows = new List<object?[]>();
        var warnings = new List<string>();
        foreach (var test in players.GroupBy(p => p.TestId).OrderBy(t => t.Key))
        {
            var groups = test.GroupBy(p => p.Group).OrderBy(g => g.Key).ToList();
            var weights = groups.Select(g => current is { } c && c.Id == test.Key && g.Key >= 1 && g.Key <= c.Groups.Count
                ? c.Groups[(int)g.Key - 1].Weight : 1.0).ToList();
            var (chi, p) = Statistics.SampleRatio(groups.Select(g => (long)g.Count()).ToList(), weights);
            if (groups.Count > 1 && p < MismatchPValue)
                warnings.Add(string.Create(CultureInfo.InvariantCulture,
                    $"Test {test.Key}: the group sizes ({string.Join(" / ", groups.Select(g => g.Count()))}) do not match the weights ({string.Join(" / ", weights.Select(w => w.ToString(CultureInfo.InvariantCulture)))}): chi-squared {chi:0.0}, p = {p:0.#####}. Check the assignment before trusting the comparison."));

            (long Back, long Due) D1(IEnumerable<TestPlayer> group)
            {
                var due = group.Where(x => x.InstalledAt / ViewQuery.DayMilliseconds + 1 <= todayNumber).ToList();
                return (due.Count(x => active.Contains((x.Player, x.InstalledAt / ViewQuery.DayMilliseconds + 1))), due.Count);
            }
            var control = D1(groups[0]);
            var baseline = FunnelView.Steps(progress, groups[0].Select(x => x.Player).ToHashSet());
            var weightSum = weights.Sum();
            for (var i = 0; i < groups.Count; i++)
            {
                var group = groups[i];
                var d1 = D1(group);
                var ci = i == 0 ? null : Statistics.DifferenceInterval(control.Back, control.Due, d1.Back, d1.Due);
                groupRows.Add([test.Key, group.Key, weights[i] / weightSum, (long)group.Count(), (double)group.Count() / test.Count(),
                    d1.Back, d1.Due == 0 ? null : (double)d1.Back / d1.Due, ci?.Difference, ci?.Low, ci?.High, i == 0 ? p : null]);

                var size = group.Count();
                foreach (var step in FunnelView.Steps(progress, group.Select(x => x.Player).ToHashSet()))
                {
                    var inControl = baseline.FirstOrDefault(s => s.Step == step.Step)?.Completed.Count ?? 0;
                    var stepCi = i == 0 ? null : Statistics.DifferenceInterval(inControl, groups[0].Count(), step.Completed.Count, size);
                    funnelRows.Add([test.Key, group.Key, step.Step, (long)step.Reached.Count, (long)step.Completed.Count,
                        (double)step.Completed.Count / size, stepCi?.Difference, stepCi?.Low, stepCi?.High]);
                }
            }
        }
        return Report(q, groupRows, funnelRows, warnings);
    }

    private ViewReport Report(ViewQuery q, List<object?[]> groupRows, List<object?[]> funnelRows, List<string> warnings) =>
        new(Name, Title, q,
        [
            new ViewTable("groups", "Groups: players and D1 retention",
                [new("test", ColumnKind.Text), new("group", ColumnKind.Text), new("expected_share", ColumnKind.Share), new("players", ColumnKind.Count),
                 new("share", ColumnKind.Share), new("d1_players", ColumnKind.Count), new("d1", ColumnKind.Share),
                 new("d1_difference", ColumnKind.Share), new("d1_difference_low", ColumnKind.Share), new("d1_difference_high", ColumnKind.Share),
                 new("sample_ratio_p", ColumnKind.Number)],
                groupRows, null,
                "Players of each test who installed in the range. Differences are against group 1, with a 95 % confidence interval; "
                + "an interval that holds 0 shows no clear difference. Sample ratio p: chi-squared test of the sizes against the weights."),
            new ViewTable("funnel", "Funnel per group",
                [new("test", ColumnKind.Text), new("group", ColumnKind.Text), new("step", ColumnKind.Text), new("reached", ColumnKind.Count),
                 new("completed", ColumnKind.Count), new("completed_share", ColumnKind.Share), new("difference", ColumnKind.Share),
                 new("difference_low", ColumnKind.Share), new("difference_high", ColumnKind.Share)],
                funnelRows, null, "Completed share: the group's players who completed the step."),
        ], warnings);
}
