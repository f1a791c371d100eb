/*
 * Checks the two ways a view's values become text: Cell for pages, with grouped digits and
 * percentages, and Csv for export, with plain numbers, quoting and formulas made inert.
 */
using Tracker.Views;

namespace Tracker.Tests.Views;

public class ViewFormatTests
{
    public static TheoryData<object?, string, string> Cells => new()
    {
        { 1234567L, "Count", "1,234,567" },
        { 0.66666, "Share", "66.7 %" },
        { 1.0, "Share", "100.0 %" },
        { 12345.678, "Number", "12,345.68" },
        { 1234.5m, "Money", "1,234.50" },
        { new DateOnly(2026, 1, 2), "Day", "2026-01-02" },
        { null, "Share", "" },
        { "L001", "Text", "L001" },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void PagesGroupDigitsAndShowSharesAsPercentages(object? value, string kind, string expected)
    {
        // Kept so that the finally block can restore it, since later tests may run on the same
        // thread.
        var culture = Thread.CurrentThread.CurrentCulture;
        // The machine's culture must not leak in: a German one would write 1.234.567.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, ViewFormat.Cell(value, Enum.Parse<ColumnKind>(kind)));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void CsvQuotesWhatNeedsItAndDefusesFormulas()
    {
        var table = new ViewTable("t", "T", [new("name", ColumnKind.Text), new("share", ColumnKind.Share), new("revenue", ColumnKind.Money)],
        [
            ["plain", 0.5, 1.99m],
            ["with, comma", null, 0m],
            ["say \"hi\"\nthere", 1.0 / 3, 2m],
            ["=HYPERLINK(\"x\")", 0.0, 3m],
            ["-1+2", 0.0, 4m],
        ]);

        // Shares stay fractions here and null is an empty field. Rows end in CRLF, while a line
        // feed inside a quoted field is kept. A leading = or - gets an apostrophe in front; the
        // HYPERLINK cell is also quoted because it contains quotes, and -1+2 is not.
        Assert.Equal(
            "name,share,revenue\r\n" +
            "plain,0.5,1.99\r\n" +
            "\"with, comma\",,0\r\n" +
            "\"say \"\"hi\"\"\nthere\",0.3333333333333333,2\r\n" +
            "\"'=HYPERLINK(\"\"x\"\")\",0,3\r\n" +
            "'-1+2,0,4\r\n",
            ViewFormat.Csv(table));
    }
}
