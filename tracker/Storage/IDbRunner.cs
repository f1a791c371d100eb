using System.Data.Common;

namespace Tracker.Storage;

/// <summary>Runs units of work against one database. Writes run in a transaction that is
/// committed before the returned task completes.</summary>
internal interface IDbRunner : IAsyncDisposable
{
    SqlDialect Dialect { get; }

    /// <summary>Writes waiting for the writer.</summary>
    int QueueDepth { get; }

    /// <summary>Runs the work in the writer's next batch; the writes of one <paramref name="key"/>
    /// (a player id) are committed in order on one writer connection.</summary>
    Task<T> WriteAsync<T>(Func<DbUnit, T> work, long? key = null);
    Task<T> ReadAsync<T>(Func<DbConnection, T> work);
}
