/*
 * Reports frame rates and chosen quality settings from stored totals, once per device model and
 * once per quality setting. ReadAsync reads the totals once and groups the same list in two ways.
 * The fps fields are summed and divided by the number of reports, so each average is weighted by
 * reports.
 */
using System.Globalization;
using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Frame rates and the quality setting live tuning chose, per device model, from "/performance".</summary>
internal sealed class PerformanceView(TrackerStore store) : IConsoleView
{
    public string Name => "performance";
    public string Title => "Performance";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        // Renamed before grouping, so reports without a model form one row of their own.
        var totals = (await store.ReadPerformanceAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To)))
            .Select(t => t with { DeviceModel = t.DeviceModel.Length > 0 ? t.DeviceModel : "(unknown)" }).ToList();
        // Models with the most reports come first, ties by name. For 10 reports with an fps total
        // of 300 and 30 with 1,800, the average is 2,100 / 40 = 52.5, not the 45 that averaging
        // the two averages would give. When two settings have equally many reports, the higher one
        // is shown as most chosen.
        var devices = totals.GroupBy(t => t.DeviceModel).Select(g => (Model: g.Key, Reports: g.Sum(t => t.Reports), Qualities: g.ToList()))
            .OrderByDescending(d => d.Reports).ThenBy(d => d.Model, StringComparer.Ordinal)
            .Select(d => new object?[]
            {
                d.Model, d.Reports, Math.Round((double)d.Qualities.Sum(t => t.InitialFps) / d.Reports, 1),
                Math.Round((double)d.Qualities.Sum(t => t.FinalFps) / d.Reports, 1),
                d.Qualities.OrderByDescending(t => t.Reports).ThenByDescending(t => t.Quality).First().Quality,
                string.Join(", ", d.Qualities.OrderBy(t => t.Quality).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Quality}: {t.Reports}"))),
            }).ToList();
        // The same weighting across device models: both sums are taken over the whole group before
        // dividing.
        var qualities = totals.GroupBy(t => t.Quality).OrderBy(g => g.Key)
            .Select(g => new object?[] { g.Key, g.Sum(t => t.Reports), Math.Round((double)g.Sum(t => t.FinalFps) / g.Sum(t => t.Reports), 1) }).ToList();
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("devices", "Per device model",
                [new("device_model", ColumnKind.Text), new("reports", ColumnKind.Count), new("average_initial_fps", ColumnKind.Number),
                 new("average_final_fps", ColumnKind.Number), new("most_chosen_quality", ColumnKind.Count), new("quality_reports", ColumnKind.Text)],
                devices, new ViewChart("device_model", ["average_initial_fps", "average_final_fps"])),
            new ViewTable("qualities", "Per chosen quality setting",
                [new("quality_setting", ColumnKind.Count), new("reports", ColumnKind.Count), new("average_final_fps", ColumnKind.Number)],
                qualities, new ViewChart("quality_setting", ["reports"])),
        ], []);
    }
}
