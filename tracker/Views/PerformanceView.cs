using System.Globalization;

namespace Tracker.Views;

/// <summary>Frame rates and the quality setting live tuning chose, per device model, from "/performance".</summary>
internal sealed class PerformanceView(MetricStore metrics) : IConsoleView
{
    public string Name => "performance";
    public string Title => "Performance";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var reports = await metrics.PerformanceAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        var devices = reports.GroupBy(r => r.DeviceModel).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new object?[]
            {
                g.Key, (long)g.Count(), Math.Round(g.Average(r => (double)r.InitialFps), 1), Math.Round(g.Average(r => (double)r.FinalFps), 1),
                g.GroupBy(r => r.Quality).OrderByDescending(x => x.Count()).ThenByDescending(x => x.Key).First().Key,
                string.Join(", ", g.GroupBy(r => r.Quality).OrderBy(x => x.Key).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Key}: {x.Count()}"))),
            }).ToList();
        var qualities = reports.GroupBy(r => r.Quality).OrderBy(g => g.Key)
            .Select(g => new object?[] { g.Key, (long)g.Count(), Math.Round(g.Average(r => (double)r.FinalFps), 1) }).ToList();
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
