namespace Tests.Support;

/// <summary>
/// What a piece of work allocates on the calling thread once it is warm. The first passes take
/// the one-time costs (statics and cached delegates made on first use, paths first taken, the
/// runtime's tiering of the code they run); then the same pass is measured several times. Work
/// that allocates on every call shows in every pass, a collection that keeps growing in more
/// than one; a one-off the runtime does on this thread in the middle of a pass (seen on a loaded
/// machine in a full run, never alone) shows in one pass only, so one pass may allocate.
/// </summary>
public static class Allocations
{
    public const int WarmUpPasses = 2;
    public const int MeasuredPasses = 5;

    /// <summary>The bytes each measured pass allocated, after the warm-up passes.</summary>
    public static long[] PerPass(Action pass)
    {
        for (var i = 0; i < WarmUpPasses; i++) pass();
        var bytes = new long[MeasuredPasses];
        for (var i = 0; i < bytes.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes;
    }

    /// <summary>Fails unless the warm pass allocates nothing: every measured pass but at most one allocates 0 B.</summary>
    public static void AssertNone(Action pass)
    {
        var bytes = PerPass(pass);
        Xunit.Assert.True(bytes.Count(b => b != 0) <= 1, $"bytes allocated by each measured pass: {string.Join(", ", bytes)}");
    }
}
