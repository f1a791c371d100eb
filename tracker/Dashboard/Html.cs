/*
 * Collects a page in one StringBuilder through chained calls that return the same instance. Raw
 * appends markup unchanged and Text encodes; Number, Element and Table are built on these two, and
 * ToString returns what has been collected.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Tracker.Dashboard;

/// <summary>A small HTML writer: every text that is not markup goes through the encoder.</summary>
internal sealed class Html
{
    private readonly StringBuilder _out = new();

    /// <summary>
    /// Nothing is encoded here, so values from players or configuration belong in Text.
    /// </summary>
    public Html Raw(string markup)
    {
        _out.Append(markup);
        return this;
    }

    /// <summary>
    /// Null is written as nothing.
    /// </summary>
    public Html Text(string? text)
    {
        _out.Append(HtmlEncoder.Default.Encode(text ?? ""));
        return this;
    }

    public Html Number(double value, string format = "0.#") => Text(value.ToString(format, CultureInfo.InvariantCulture));

    /// <summary>
    /// Only the text and the class are encoded; the tag name is written as it is.
    /// </summary>
    public Html Element(string tag, string? text, string? cssClass = null)
    {
        Raw("<").Raw(tag);
        if (cssClass is not null)
            Raw(" class=\"").Text(cssClass).Raw("\"");
        return Raw(">").Text(text).Raw("</").Raw(tag).Raw(">");
    }

    /// <summary>A table with a header row; cells are encoded text.</summary>
    public Html Table(string[] headers, IEnumerable<string[]> rows, string empty)
    {
        // Copied once, because callers pass lazy queries that would otherwise run again for the
        // count and the loop.
        var list = rows.ToList();
        if (list.Count == 0)
            return Element("p", empty, "empty");
        Raw("<table><thead><tr>");
        foreach (var header in headers)
            Element("th", header);
        Raw("</tr></thead><tbody>");
        foreach (var row in list)
        {
            Raw("<tr>");
            foreach (var cell in row)
                Element("td", cell);
            Raw("</tr>");
        }
        return Raw("</tbody></table>");
    }

    /// <summary>
    /// Shown in UTC, whatever the server's time zone.
    /// </summary>
    public static string Time(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Count(long value) => value.ToString(CultureInfo.InvariantCulture);

    public override string ToString() => _out.ToString();
}
