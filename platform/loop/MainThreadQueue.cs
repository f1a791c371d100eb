using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work that other threads hand to the main thread. The frame runs only the work that was queued
/// when it began, so work that queues more work waits for the next frame.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    public int Pending => _queue.Count;

    public void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, "main-thread work");
            }
        }
    }
}

/// <summary>Hands work to the engine's main thread; it runs at the start of the next frame.</summary>
public static class MainThread
{
    public static void Post(Action work) => World.Current.MainThread.Post(work);

    /// <summary>A poster bound to the current engine, for work that finishes after a reset.</summary>
    public static Action<Action> CapturePoster()
    {
        var queue = World.Current.MainThread;
        return queue.Post;
    }
}
