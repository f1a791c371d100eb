using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Start-up work that the first frame does not wait for (a server starting while the window
/// opens) on a thread of its own, which may lower its priority below the frame loop's: on a busy
/// machine it then takes what the main thread leaves over instead of sharing the process's time
/// with it. On Linux the threads it starts afterwards (a database writer, the thread pool's first
/// workers) inherit that priority.
/// </summary>
public static partial class BackgroundStart
{
    /// <summary>Runs <paramref name="work"/> to its end on a thread of its own; the task completes with its result or its failure.</summary>
    public static Task<T> Run<T>(string name, Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work().GetAwaiter().GetResult());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        {
            Name = name,
            IsBackground = true,
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Lowers the calling thread's priority below the main thread's, for good (an unprivileged process cannot raise it again).</summary>
    public static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
            return;
        }
        // The runtime leaves thread priorities alone on Linux; there a thread's nice value is its own.
        try
        {
            _ = SetPriority(ProcessWhich, GetThreadId(), Nice);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    private const int ProcessWhich = 0;
    private const int Nice = 10;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);
}
