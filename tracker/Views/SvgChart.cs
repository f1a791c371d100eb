/*
 * Draws a table's chart as one SVG string of grouped bars, one group per row and one bar per
 * series. Render resolves the chart's column names to positions, turns the cells into numbers, and
 * sizes the drawing before it writes the axis, the bars with their hover titles, the labels and
 * the legend. All series share one scale, set by the largest value.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Tracker.Views;

/// <summary>A table's chart as inline SVG drawn on the server: grouped bars, scaled to the page
/// width, no script and nothing fetched.</summary>
internal static class SvgChart
{
    private const int Height = 200;
    private const int Top = 16;
    /// <summary>
    /// Room for two lines under the axis: the row labels and, below them, the legend.
    /// </summary>
    private const int Bottom = 44;
    private const int Left = 44;
    private static readonly string[] Classes = ["a", "b", "c", "d"];

    public static string Render(ViewTable table)
    {
        // The table must have a chart; callers check that first.
        var chart = table.Chart!;
        var label = Index(table, chart.LabelColumn);
        var series = chart.Series.Select(s => Index(table, s)).ToList();
        var values = table.Rows.Select(r => series.Select(i => Value(r[i], table.Columns[i].Kind)).ToArray()).ToList();
        // The small floor keeps the division by max defined when there are no rows or all values
        // are 0; the bars then have height 0.
        var max = Math.Max(values.SelectMany(v => v).DefaultIfEmpty(0).Max(), 1e-9);
        var bar = 12;
        var gap = 8;
        var labelCells = table.Rows.Select(r => ViewFormat.Cell(r[label], table.Columns[label].Kind)).ToList();
        // Text labels (not days) get room to be read; days are thinned out below instead.
        var labelRoom = table.Columns[label].Kind == ColumnKind.Day ? 0 : Math.Min(12, labelCells.DefaultIfEmpty("").Max(l => l.Length)) * 6 + 6;
        // Two series need 2 * 12 + 8 = 32 units, but a longest label of 10 characters needs 10 * 6
        // + 6 = 66, so the group becomes 66 wide.
        var group = Math.Max(series.Count * bar + gap, labelRoom);
        // The second term keeps room for the legend, which takes 150 units per series, when there
        // are few rows.
        var width = Math.Max(Left + table.Rows.Count * group + gap, Left + series.Count * 150);
        var plot = Height - Top - Bottom;
        // At most about 16 labels, so that days do not run into each other.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(table.Rows.Count / 16.0));

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"<svg class=\"chart\" role=\"img\" viewBox=\"0 0 {width} {Height}\" width=\"{width}\" height=\"{Height}\" xmlns=\"http://www.w3.org/2000/svg\">");
        svg.Append("<title>").Append(Encode(table.Title)).Append("</title>");
        svg.Append(CultureInfo.InvariantCulture, $"<line class=\"axis\" x1=\"{Left}\" y1=\"{Top + plot}\" x2=\"{width}\" y2=\"{Top + plot}\"/>");
        // The top of the axis is written in the format of the first series, even if another series
        // holds the largest value.
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 4}\" y=\"{Top + 4}\" text-anchor=\"end\">")
            .Append(Encode(ViewFormat.Cell(AsCell(max, table.Columns[series[0]].Kind), table.Columns[series[0]].Kind))).Append("</text>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 4}\" y=\"{Top + plot}\" text-anchor=\"end\">0</text>");
        for (var r = 0; r < table.Rows.Count; r++)
        {
            // Centres the bars in their group: with a group of 66 and two series, (66 - 24 - 8) /
            // 2 = 17 units are left on each side.
            var x0 = Left + gap + r * group + (group - series.Count * bar - gap) / 2;
            var name = labelCells[r];
            for (var s = 0; s < series.Count; s++)
            {
                // The plot is 200 - 16 - 44 = 140 high, so the largest value fills 140 and half of
                // it 70. SVG's y grows downwards, hence the subtraction from the base line below.
                var h = values[r][s] / max * plot;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"{Classes[s % Classes.Length]}\" x=\"{x0 + s * bar}\" y=\"{F(Top + plot - h)}\" width=\"{bar - 1}\" height=\"{F(h)}\">");
                // The title shows the cell itself, not the plotted number, so an empty cell can be
                // told from a 0.
                svg.Append("<title>").Append(Encode($"{name} {chart.Series[s]}: {ViewFormat.Cell(table.Rows[r][series[s]], table.Columns[series[s]].Kind)}"))
                    .Append("</title></rect>");
            }
            if (r % labelEvery == 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text class=\"label\" x=\"{F(x0 + series.Count * bar / 2.0)}\" y=\"{Height - Bottom + 14}\" text-anchor=\"middle\">")
                    .Append(Encode(name.Length > 12 ? name[..12] : name)).Append("</text>");
        }
        var legend = Left;
        for (var s = 0; s < series.Count; s++)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"{Classes[s % Classes.Length]}\" x=\"{legend}\" y=\"{Height - 14}\" width=\"10\" height=\"10\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{legend + 14}\" y=\"{Height - 5}\">").Append(Encode(chart.Series[s].Replace('_', ' '))).Append("</text>");
            legend += 150;
        }
        return svg.Append("</svg>").ToString();
    }

    private static int Index(ViewTable table, string column)
    {
        for (var i = 0; i < table.Columns.Count; i++)
            if (table.Columns[i].Name == column)
                return i;
        // A misspelt column name in a view's chart fails here instead of drawing an empty series.
        throw new InvalidOperationException($"The chart of {table.Name} names no column {column}.");
    }

    /// <summary>
    /// Null and types other than these three, int included, are drawn as 0, so count cells must be
    /// long.
    /// </summary>
    private static double Value(object? cell, ColumnKind kind) => cell switch
    {
        long l => l,
        double d => d,
        decimal m => (double)m,
        _ => 0,
    };

    /// <summary>
    /// Turns the scale's double back into the type that count and money cells have, so that
    /// ViewFormat formats it like them.
    /// </summary>
    private static object AsCell(double value, ColumnKind kind) => kind switch
    {
        ColumnKind.Count => (long)Math.Round(value),
        ColumnKind.Money => (decimal)value,
        _ => value,
    };

    private static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// Invariant culture, because a decimal comma would break the SVG coordinates.
    /// </summary>
    private static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
