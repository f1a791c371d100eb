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
                Assert.Throws<InvalidOperationException>(() => server.Requests);
            }
            await using (var server = await TrackerServer.StartAsync(new TrackerServerOptions { DataDirectory = folder }, TestContext.Current.CancellationToken))
            {
                using var client = new TrackerClient(server.BaseUrl);
                Assert.Equal(first, await client.InitializeAsync("device-restart"));
            }
            Assert.True(Directory.Exists(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
