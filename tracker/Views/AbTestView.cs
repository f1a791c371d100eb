/*
 * Builds the A/B test report for players who installed in the queried range: one table of group
 * sizes and D1 retention, one of funnel steps per group. ReadAsync loads the group and step rows
 * in one store call, takes weights from the game's current settings and walks the tests in order
 * of id. Statistics supplies the sample ratio test and the confidence intervals, with the
 * lowest-numbered group returned as the control. The empty and the filled result both go through
 * Report, so their columns are the same.
 */
using System.Globalization;
using Tracker.LiveSettings;
using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Each A/B test's groups side by side: players, D1 retention and the funnel, each
/// group against group 1 with a 95 % confidence interval of the difference, and a warning when the
/// groups' sizes drift from their weights (sample ratio mismatch).</summary>
internal sealed class AbTestView(TrackerStore store, SettingsStore settings) : IConsoleView
{
    /// <summary>Below this p-value the split is not what the weights promise: the assignment, or
    /// what is counted, is broken, and the comparison cannot be trusted.</summary>
    public const double MismatchPValue = 0.001;

    public string Name => "abtests";
    public string Title => "A/B tests";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var (groups, steps) = await store.ReadTestGroupsAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To), ViewQuery.NumberOf(today));
        if (groups.Count == 0)
            return Report(q, [], [], []);
        // Null when the game has no current settings; the weights below then fall back to 1.
        var current = (await settings.CurrentAsync(q.GameId))?.Document.AbTest;
        var stepsOf = steps.ToLookup(s => (s.TestId, s.Group));

        var groupRows = new List<object?[]>();
        var funnelRows = new List<object?[]>();
        var warnings = new List<string>();
        foreach (var test in groups.GroupBy(g => g.TestId).OrderBy(t => t.Key))
        {
            var members = test.OrderBy(g => g.Group).ToList();
            // Weights are known only for the test in the current settings, where group 1 is the
            // first entry of Groups. For a test with another id each group gets 1.0, so equal
            // sizes are expected.
            var weights = members.Select(g => current is { } c && c.Id == test.Key && g.Group >= 1 && g.Group <= c.Groups.Count
                ? c.Groups[(int)g.Group - 1].Weight : 1.0).ToList();
            // Sizes 600 and 400 with equal weights expect 500 each, so chi-squared is 10000 / 500
            // twice, or 40, and p falls far below the limit. Sizes 60 and 40 give 4 and p of about
            // 0.046: no warning.
            var (chi, p) = Statistics.SampleRatio(members.Select(g => g.Players).ToList(), weights);
            if (members.Count > 1 && p < MismatchPValue)
                warnings.Add(string.Create(CultureInfo.InvariantCulture,
                    $"Test {test.Key}: the group sizes ({string.Join(" / ", members.Select(g => g.Players))}) do not match the weights ({string.Join(" / ", weights.Select(w => w.ToString(CultureInfo.InvariantCulture)))}): chi-squared {chi:0.0}, p = {p:0.#####}. Check the assignment before trusting the comparison."));

            var control = members[0];
            var baseline = stepsOf[(test.Key, control.Group)].ToDictionary(s => s.Step);
            var weightSum = weights.Sum();
            var testSize = members.Sum(g => g.Players);
            for (var i = 0; i < members.Count; i++)
            {
                var group = members[i];
                // D1 shares are taken over Due, not over Players. With 40 of 100 back in the
                // control and 50 of 100 here, the difference is 0.10 with an interval of about
                // -0.04 to 0.24. Null for the control itself, and when either Due is 0.
                var ci = i == 0 ? null : Statistics.DifferenceInterval(control.Back, control.Due, group.Back, group.Due);
                // The p-value belongs to the whole test, so only its first row carries it.
                groupRows.Add([test.Key, group.Group, weights[i] / weightSum, group.Players, (double)group.Players / testSize,
                    group.Back, group.Due == 0 ? null : (double)group.Back / group.Due, ci?.Difference, ci?.Low, ci?.High, i == 0 ? p : null]);

                foreach (var step in FunnelView.InPlayOrder(stepsOf[(test.Key, group.Group)], s => s.Step))
                {
                    // A step with no row in the control group counts as 0 completions there, so
                    // the difference is still worked out.
                    var inControl = baseline.GetValueOrDefault(step.Step)?.Completed ?? 0;
                    var stepCi = i == 0 ? null : Statistics.DifferenceInterval(inControl, control.Players, step.Completed, group.Players);
                    funnelRows.Add([test.Key, group.Group, step.Step, step.Reached, step.Completed,
                        (double)step.Completed / group.Players, stepCi?.Difference, stepCi?.Low, stepCi?.High]);
                }
            }
        }
        return Report(q, groupRows, funnelRows, warnings);
    }

    /// <summary>
    /// Cells are matched to columns by position, so a change to a column list needs the same change
    /// where the rows are added.
    /// </summary>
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
                funnelRows, null, "The steps the group's players (installed in the range) have reached and completed so far. Completed share: the group's players who completed the step."),
        ], warnings);
}
