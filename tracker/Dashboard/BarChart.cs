/*
 * Draws grouped bars as SVG markup straight into the page's Html writer. The widest value sets the
 * vertical scale, then each group is laid out from left to right with one bar per series, and a
 * legend naming the series follows below. Numbers are placed by fixed pixel constants, while
 * titles, labels and names go through the encoder.
 */
using System.Globalization;

namespace Tracker.Dashboard;

/// <summary>An inline SVG chart of grouped vertical bars, one group per label.</summary>
internal static class BarChart
{
    private const int Height = 180;
    private const int Top = 16;
    private const int Bottom = 36;
    private const int BarWidth = 18;
    private const int GroupGap = 14;
    private const int Left = 36;

    /// <param name="series">Name and CSS class of each bar in a group, e.g. ("reached", "a").</param>
    /// <param name="groups">Label and one value per series.</param>
    public static void Write(Html html, string title, IReadOnlyList<(string Name, string CssClass)> series,
        IReadOnlyList<(string Label, double[] Values)> groups)
    {
        // Never below 1, so the division by max further down holds when there are no groups or all
        // values are 0.
        var max = Math.Max(1, groups.SelectMany(g => g.Values).DefaultIfEmpty(0).Max());
        // Two series give 2 * 18 + 14 = 50 pixels per group.
        var groupWidth = series.Count * BarWidth + GroupGap;
        // Wide enough for the bars and for the legend below them.
        var width = Math.Max(Left + Math.Max(1, groups.Count) * groupWidth + GroupGap, Left + series.Count * 110 + GroupGap);
        // 180 - 16 - 36 leaves 128 pixels for the tallest bar.
        var plot = Height - Top - Bottom;

        html.Raw($"<svg class=\"chart\" role=\"img\" width=\"{width}\" height=\"{Height}\" viewBox=\"0 0 {width} {Height}\" xmlns=\"http://www.w3.org/2000/svg\">");
        html.Raw("<title>").Text(title).Raw("</title>");
        html.Raw($"<line class=\"axis\" x1=\"{Left}\" y1=\"{Top + plot}\" x2=\"{width}\" y2=\"{Top + plot}\"/>");
        html.Raw($"<text class=\"tick\" x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">").Number(max).Raw("</text>");
        html.Raw($"<text class=\"tick\" x=\"{Left - 6}\" y=\"{Top + plot}\" text-anchor=\"end\">0</text>");
        for (var g = 0; g < groups.Count; g++)
        {
            var x0 = Left + GroupGap + g * groupWidth;
            for (var s = 0; s < series.Count; s++)
            {
                // Values is read by series index, so each group needs at least as many values as
                // there are series.
                var value = groups[g].Values[s];
                // With max 10, a value of 5 gives 64 pixels. SVG counts y downwards, so that bar
                // starts at 16 + 128 - 64 = 80 and ends on the axis.
                var h = value / max * plot;
                var x = x0 + s * BarWidth;
                html.Raw($"<rect class=\"{series[s].CssClass}\" x=\"{x}\" y=\"{F(Top + plot - h)}\" width=\"{BarWidth - 2}\" height=\"{F(h)}\">");
                html.Raw("<title>").Text(groups[g].Label).Raw(" ").Text(series[s].Name).Raw(": ").Number(value).Raw("</title></rect>");
            }
            html.Raw($"<text class=\"label\" x=\"{F(x0 + series.Count * BarWidth / 2.0)}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">")
                .Text(groups[g].Label).Raw("</text>");
        }
        // Legend entries advance by the same 110 pixels the width was computed with; change both
        // together or the last names get cut off.
        var legendX = Left;
        foreach (var (name, css) in series)
        {
            html.Raw($"<rect class=\"{css}\" x=\"{legendX}\" y=\"{Height - 12}\" width=\"10\" height=\"10\"/>");
            html.Raw($"<text class=\"legend\" x=\"{legendX + 14}\" y=\"{Height - 3}\">").Text(name).Raw("</text>");
            legendX += 110;
        }
        html.Raw("</svg>");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; a comma would make the SVG attribute invalid.
    /// </summary>
    private static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
