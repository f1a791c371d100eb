using System.Data.Common;

namespace Tracker.Storage;

/// <summary>Runs units of work against one database. Writes run in a transaction that is
/// committed before the returned task completes.</summary>
internal interface IDbRunner : IAsyncDisposable
{
    SqlDialect Dialect { get; }

    /// <summary>Writes waiting for the writer.</summary>
    int QueueDepth { get; }
    Task<T> WriteAsync<T>(Func<DbUnit, T> work);
    Task<T> ReadAsync<T>(Func<DbConnection, T> work);
}
