using Engine;

namespace VesperGM;

/// <summary>
/// Raises an SDK event on a snapshot of its subscribers, in order. A subscriber that throws is
/// logged and the others still run: one faulty handler must not leave the SDK half-way through a step.
/// </summary>
internal static class SdkEvent
{
    public static void Raise(Action? handlers, string name) => Each(handlers, h => h(), name);

    public static void Raise<T>(Action<T>? handlers, T arg, string name) => Each(handlers, h => h(arg), name);

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2, string name) =>
        Each(handlers, h => h(arg1, arg2), name);

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handlers, T1 arg1, T2 arg2, T3 arg3, string name) =>
        Each(handlers, h => h(arg1, arg2, arg3), name);

    private static void Each<TDelegate>(TDelegate? handlers, Action<TDelegate> call, string name) where TDelegate : Delegate
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                call((TDelegate)handler);
            }
            catch (Exception ex)
            {
                PlatformLog.Exception(ex, $"{name} handler");
            }
        }
    }
}
