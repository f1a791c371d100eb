namespace Engine.Tests.App;

/// <summary>Start-up work on a thread of its own, which lowers its own priority below the caller's.</summary>
public class BackgroundStartTests
{
    [Fact]
    public async Task WorkRunsOnAThreadOfItsOwnWhichCanLowerItsPriorityAndItsFailureReachesTheTask()
    {
        var caller = Environment.CurrentManagedThreadId;
        var seen = await BackgroundStart.Run("test start", () =>
        {
            var before = Priority();
            BackgroundStart.LowerThisThread();
            return Task.FromResult((Thread: Environment.CurrentManagedThreadId, Name: Thread.CurrentThread.Name, Before: before, After: Priority()));
        }).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.NotEqual(caller, seen.Thread);
        Assert.Equal("test start", seen.Name);
        Assert.True(seen.After > seen.Before, $"priority {seen.Before} became {seen.After}");

        var failing = BackgroundStart.Run<int>("failing start", async () =>
        {
            await Task.Yield();
            throw new InvalidOperationException("no database");
        });
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        Assert.Equal("no database", error.Message);
    }

    /// <summary>How far below normal the calling thread runs: its nice value on Linux (the 17th field
    /// after the name in /proc/thread-self/stat), else its managed priority's steps below normal.</summary>
    private static int Priority()
    {
        if (!OperatingSystem.IsLinux()) return ThreadPriority.Normal - Thread.CurrentThread.Priority;
        var stat = File.ReadAllText("/proc/thread-self/stat");
        return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], System.Globalization.CultureInfo.InvariantCulture);
    }
}
