/*
 * Follows a tracker past its disposal: which files stay, which are closed, and whether its
 * services can be garbage collected. Trackers with a folder given by the test are started through
 * TrackerServer directly, and the test deletes that folder itself; the others come from
 * TestTracker with no folder named. The tests send one "/initialize" before disposing, so that the
 * database and the services have really been used. OpenFilesUnder and StartUseAndDispose do the
 * looking for the last two tests.
 */
using System.Runtime.CompilerServices;
using Tracker.Configuration;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>Where a tracker keeps its data across its start and its disposal. Each test starts the
/// trackers it looks at, and no other.</summary>
public class TrackerServerLifetimeTests
{
    [Fact]
    public async Task TemporaryDataFolderIsRemovedOnDispose()
    {
        var server = await TestTracker.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        // Taken while the server is alive, so that the path is at hand after the disposal.
        var folder = server.DataDirectory;
        using (var client = new TrackerClient(server.BaseUrl))
            await client.InitializeAsync("device-cleanup");
        await server.DisposeAsync();
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task GivenDataFolderKeepsPlayersAcrossRestarts()
    {
        var folder = Directory.CreateTempSubdirectory("tracker-test-").FullName;
        try
        {
            long first;
            await using (var server = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder }, TestContext.Current.CancellationToken))
            {
                using var client = new TrackerClient(server.BaseUrl);
                first = await client.InitializeAsync("device-restart");
                // Options that name only a folder leave recording off, and the journal then throws
                // when read.
                Assert.Throws<InvalidOperationException>(() => server.Requests);
            }
            await using (var server = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder }, TestContext.Current.CancellationToken))
            {
                using var client = new TrackerClient(server.BaseUrl);
                // The same device must get the same player id from a second server. Nothing but
                // the folder is handed from the first to the second, so the id was read back from
                // disk.
                Assert.Equal(first, await client.InitializeAsync("device-restart"));
            }
            // Disposal removes a temporary folder but must leave one the caller supplied.
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task DisposedTrackerLeavesItsDatabaseClosed()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Reads the process's open files from /proc");
        var folder = Directory.CreateTempSubdirectory("tracker-test-").FullName;
        try
        {
            await using (var server = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder }, TestContext.Current.CancellationToken))
            {
                using var client = new TrackerClient(server.BaseUrl);
                await client.InitializeAsync("device-closed");
                // Proves that the probe sees the database while it is open; without this, the
                // empty result below could come from a probe that finds nothing at all.
                Assert.NotEmpty(OpenFilesUnder(folder));
            }
            Assert.Empty(OpenFilesUnder(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each entry of /proc/self/fd is a link to what the descriptor has open. A descriptor may
    /// close between listing and reading, so an IOException becomes null, which OfType drops. The
    /// slash after the folder keeps out siblings sharing the prefix: "/tmp/a" must not match
    /// "/tmp/ab/x".
    /// </summary>
    private static List<string> OpenFilesUnder(string folder) =>
        [.. Directory.EnumerateFileSystemEntries("/proc/self/fd")
            .Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } })
            .OfType<string>().Where(target => target.StartsWith(folder + "/", StringComparison.Ordinal))];

    public static TheoryData<string> Limits => ["off", "on"];

    /// <summary>A stopped tracker leaves nothing running that holds it: a process that starts many
    /// (the game between sessions, a test suite) would keep every one's services and caches. The
    /// rate limiters' timers did.</summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public async Task DisposedTrackerIsCollected(string limits)
    {
        // "on" uses the default limits and "off" none, so the services are checked both with and
        // without working limiters.
        var released = await StartUseAndDispose(limits == "on" ? new RateLimitOptions() : RateLimitOptions.Off);
        // Polls because shutdown work may still hold references for a moment: up to 50 rounds with
        // 200 ms between them, about ten seconds, ending early once the target is gone.
        for (var i = 0; i < 50 && released.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The first collection queues finalizable objects and the wait runs their finalizers;
            // this second one frees what they had kept alive.
            GC.Collect();
            await Task.Delay(200, TestContext.Current.CancellationToken);
        }
        Assert.False(released.IsAlive);
    }

    // Not inlined: no local of the caller's frame may keep the tracker reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static async Task<WeakReference> StartUseAndDispose(RateLimitOptions limits)
    {
        var server = await TestTracker.StartAsync(new TrackerServerOptions { RateLimits = limits }, TestContext.Current.CancellationToken);
        using (var client = new TrackerClient(server.BaseUrl))
            await client.InitializeAsync("device-released");
        // A weak reference does not keep the service provider alive, while anything still running
        // that holds it does. It is taken before disposal and is the only thing handed back to the
        // caller.
        var services = new WeakReference(server.Services);
        await server.DisposeAsync();
        return services;
    }
}
