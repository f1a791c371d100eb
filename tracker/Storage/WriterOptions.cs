namespace Tracker.Storage;

/// <summary>How the single writer of a process batches its commits.</summary>
public sealed class WriterOptions
{
    /// <summary>Writes that may wait for the writer; past this the request is answered 503.</summary>
    public int QueueCapacity { get; set; } = 10_000;

    /// <summary>PostgreSQL: connections taking batches from the queue in turn, so that one batch's
    /// flush to disk overlaps the next batch's statements. SQLite takes one writer at a time and
    /// always uses one.</summary>
    public int Connections { get; set; } = 2;

    /// <summary>Most writes committed in one transaction.</summary>
    public int MaxBatch { get; set; } = 256;

    /// <summary>How long a batch that is not full waits for more writes before it commits (0: it
    /// takes what queued while the previous batch committed).</summary>
    public TimeSpan MaxWait { get; set; } = TimeSpan.Zero;

    /// <summary>How long a write may take, retries of transient database errors included, before
    /// its request is answered 503 (the client keeps it and tries again).</summary>
    public TimeSpan Budget { get; set; } = TimeSpan.FromSeconds(4);
}
