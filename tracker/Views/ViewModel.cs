using System.Globalization;

namespace Tracker.Views;

internal enum ColumnKind { Text, Day, Count, Share, Number, Money }

internal sealed record ViewColumn(string Name, ColumnKind Kind);

/// <summary>A chart of a table: bars per row, labelled by one column, one bar per series column.</summary>
internal sealed record ViewChart(string LabelColumn, IReadOnlyList<string> Series);

/// <summary>One table of a view, as the API exports it and the page shows it.</summary>
internal sealed record ViewTable(string Name, string Title, IReadOnlyList<ViewColumn> Columns, IReadOnlyList<object?[]> Rows,
    ViewChart? Chart = null, string? Note = null);

internal sealed record ViewReport(string Name, string Title, ViewQuery Query, IReadOnlyList<ViewTable> Tables, IReadOnlyList<string> Warnings);

/// <summary>What a view is asked for: a game and a range of whole UTC days (both ends included).</summary>
internal sealed record ViewQuery(long GameId, DateOnly From, DateOnly To, bool Weekly)
{
    public const int MaxDays = 400;
    public const long DayMilliseconds = 86_400_000;

    public long FromMilliseconds => StartOf(From);
    public long ToMilliseconds => StartOf(To.AddDays(1));
    public IEnumerable<DateOnly> Days => Enumerable.Range(0, To.DayNumber - From.DayNumber + 1).Select(From.AddDays);

    public static long StartOf(DateOnly day) => NumberOf(day) * DayMilliseconds;

    /// <summary>Whole UTC days since 1970, as the store numbers days.</summary>
    public static long NumberOf(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    public static DateOnly DayOf(long milliseconds) =>
        DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)Math.Floor(milliseconds / (double)DayMilliseconds));

    /// <summary>Reads "from", "to" (yyyy-MM-dd) and "weekly"; the default is the 30 days up to today.</summary>
    public static ViewQuery Parse(long gameId, string? from, string? to, string? weekly, DateOnly today)
    {
        var end = Day(to, "to") ?? today;
        var start = Day(from, "from") ?? end.AddDays(-29);
        if (start > end)
            throw new ViewInputException("\"from\" must not be after \"to\".");
        if (end.DayNumber - start.DayNumber + 1 > MaxDays)
            throw new ViewInputException($"A range holds at most {MaxDays} days.");
        return new ViewQuery(gameId, start, end, weekly is "1" or "true" or "on");
    }

    private static DateOnly? Day(string? text, string name) =>
        string.IsNullOrEmpty(text) ? null
            : DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day
            : throw new ViewInputException($"\"{name}\" must be a day written yyyy-MM-dd.");
}

internal sealed class ViewInputException(string message) : Exception(message);

/// <summary>A view of the console: one question, answered as tables.</summary>
internal interface IConsoleView
{
    string Name { get; }
    string Title { get; }
    Task<ViewReport> ReadAsync(ViewQuery query, DateOnly today);
}
