using System.Data.Common;

namespace Tracker.Storage;

/// <summary>The statements of one writer connection, each prepared once per text and run again
/// with new values, inside the transaction of the batch at hand.</summary>
internal interface IKeptStatements : IDisposable
{
    /// <summary>The transaction the next statements run in.</summary>
    DbTransaction? Transaction { set; }

    /// <summary>Runs the statement to its end; returns the rows it changed.</summary>
    int Execute(string text, ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>The first column of the first row, null when there is none or it is NULL.</summary>
    object? Scalar(string text, ReadOnlySpan<(string Name, object? Value)> parameters);

    /// <summary>Rows of a query, read whole before the next statement runs.</summary>
    List<T> Rows<T>(string text, Func<DbDataReader, T> map, ReadOnlySpan<(string Name, object? Value)> parameters);
}
