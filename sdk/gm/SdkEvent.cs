using Engine;

namespace VesperGM;

/// <summary>
/// Raises an SDK event on a snapshot of its subscribers, in order. A subscriber that throws is
/// logged and the others still run: one faulty handler must not leave the SDK half-way through a step.
/// </summary>
internal static class SdkEvent
{
    public static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{name} handler");
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(arg);
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{name} handler");
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(arg1, arg2);
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{name} handler");
            }
        }
    }
}
