namespace Tracker.Storage;

/// <summary>The writer's queue is full: the request was not taken (answered 503 with Retry-After).</summary>
internal sealed class WriteQueueFullException() : Exception("the write queue is full");
