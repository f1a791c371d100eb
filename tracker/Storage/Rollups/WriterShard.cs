using System.Data.Common;

namespace Tracker.Storage.Rollups;

/// <summary>Every writer connection adds its batches' rollups to rows of its own shard, and the
/// views sum the shards: several connections (of one instance or of several) writing the same day
/// then never queue behind each other's row locks until a commit's flush. A connection takes the
/// lowest shard no other live connection holds, so the shards in use stay as few as the writers
/// at once. Two writers on one shard stay exact (the upsert adds), they only wait as before.</summary>
internal static class WriterShard
{
    /// <summary>More writer connections at once than any deployment runs; past them, shard 0 is shared.</summary>
    public const int Max = 1024;

    public static long Take(DbConnection connection, SqlDialect dialect)
    {
        if (dialect.ShardLock is not { } take)
            return 0;
        for (var shard = 0L; shard < Max; shard++)
            if (Sql.Scalar(connection, null, take, ("@shard", shard)) is true)
                return shard;
        return 0;
    }
}
