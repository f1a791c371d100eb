using Tracker;
using Xunit;

namespace Tests.Support;

/// <summary>
/// Starts a tracker once and answers one request before the first test of the assembly runs:
/// the process's first start compiles the web host and the tracker (most of a second alone,
/// seconds while other tests start beside it), and without this, whichever test starts a tracker
/// first carries that cost in its own time.
/// </summary>
public sealed class WarmTracker : IAsyncLifetime
{
    public async ValueTask InitializeAsync()
    {
        await using var server = await TrackerServer.StartAsync();
        // A player registered: the request pipeline and the store's write path are compiled too.
        using var client = new TrackerClient(server.BaseUrl);
        await client.PostAsync("/initialize", TrackerClient.InitializeFields("warm-up"));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
