/*
 * Turns report values into text in three forms, with the invariant culture throughout so that the
 * server's locale cannot change a separator or a date. Cell formats one value for reading, rounded
 * and grouped by its type and column kind. WriteJson and Csv export whole tables and share Plain,
 * which keeps full precision for doubles.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tracker.Views;

/// <summary>A view's tables written out: for people (grouped digits, percentages) on the page,
/// and as plain invariant values in JSON and CSV.</summary>
internal static class ViewFormat
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// The Share arm must stay above the general double arm, or shares would print as bare
    /// fractions: 0.256 gives "25.6 %" as a Share and "0.26" as a Number. Longs, doubles and
    /// decimals are told apart by their runtime type, not by the column kind.
    /// </summary>
    public static string Cell(object? value, ColumnKind kind) => value switch
    {
        null => "",
        DateOnly day => day.ToString("yyyy-MM-dd", Invariant),
        double share when kind == ColumnKind.Share => (share * 100).ToString("#,##0.0", Invariant) + " %",
        long count => count.ToString("#,##0", Invariant),
        double number => number.ToString("#,##0.##", Invariant),
        decimal money => money.ToString("#,##0.00", Invariant),
        _ => Convert.ToString(value, Invariant) ?? "",
    };

    public static bool IsNumeric(ColumnKind kind) => kind is ColumnKind.Count or ColumnKind.Share or ColumnKind.Number or ColumnKind.Money;

    private static string Plain(object? value) => value switch
    {
        null => "",
        DateOnly day => day.ToString("yyyy-MM-dd", Invariant),
        double d => d.ToString("R", Invariant),
        IFormattable f => f.ToString(null, Invariant),
        _ => value.ToString() ?? "",
    };

    public static void WriteJson(Utf8JsonWriter w, ViewReport view, string gameName)
    {
        w.WriteStartObject();
        w.WriteString("view", view.Name);
        w.WriteString("title", view.Title);
        w.WriteNumber("game", view.Query.GameId);
        w.WriteString("gameName", gameName);
        w.WriteString("from", Plain(view.Query.From));
        w.WriteString("to", Plain(view.Query.To));
        w.WriteString("timeZone", "UTC");
        w.WriteStartArray("warnings");
        foreach (var warning in view.Warnings)
            w.WriteStringValue(warning);
        w.WriteEndArray();
        w.WriteStartArray("tables");
        foreach (var table in view.Tables)
        {
            w.WriteStartObject();
            w.WriteString("name", table.Name);
            w.WriteString("title", table.Title);
            w.WriteStartArray("rows");
            foreach (var row in table.Rows)
            {
                w.WriteStartObject();
                // Cells pair with columns by position, so a row needs at least as many cells as
                // the table has columns; a shorter one throws here.
                for (var i = 0; i < table.Columns.Count; i++)
                {
                    w.WritePropertyName(table.Columns[i].Name);
                    switch (row[i])
                    {
                        case null: w.WriteNullValue(); break;
                        case long l: w.WriteNumberValue(l); break;
                        // The writer throws on NaN and infinity, so a view must use null for a
                        // ratio that has no value.
                        case double d: w.WriteNumberValue(d); break;
                        case decimal m: w.WriteNumberValue(m); break;
                        // Only long, double and decimal become JSON numbers. Days and texts land
                        // here as strings, and so would an int.
                        default: w.WriteStringValue(Plain(row[i])); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>RFC 4180 CSV with a header row. A text starting like a formula is prefixed with an
    /// apostrophe so a spreadsheet shows it instead of running it (reported texts come from players).</summary>
    public static string Csv(ViewTable table)
    {
        var csv = new StringBuilder();
        csv.AppendJoin(',', table.Columns.Select(c => Quote(c.Name))).Append("\r\n");
        // The apostrophe goes on before quoting, so the text =A1,2 is written as "'=A1,2" with the
        // quotes outside. Only string cells get it: a negative number keeps its minus sign and
        // stays a number.
        foreach (var row in table.Rows)
            csv.AppendJoin(',', row.Select((cell, i) => Quote(cell is string text && text.Length > 0 && "=+-@\t\r".Contains(text[0]) ? "'" + text : Plain(cell))))
                .Append("\r\n");
        return csv.ToString();
    }

    /// <summary>
    /// Quotes only where a comma, quote or line break would split the cell, doubling inner quotes:
    /// a"b becomes "a""b".
    /// </summary>
    private static string Quote(string text) =>
        text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
}
