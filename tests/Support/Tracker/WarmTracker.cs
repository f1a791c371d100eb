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
        using var http = new HttpClient();
        // A player registered: the request pipeline and the store's write path are compiled too.
        using var body = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["clientApiVersion"] = "1.2", ["secretKey"] = TrackerServer.DevelopmentSecretKey, ["gameId"] = "1", ["platform"] = "0",
            ["environment"] = "3", ["deviceId"] = "warm-up", ["userAge"] = "0", ["lang"] = "English", ["deviceModel"] = "Desktop",
            ["deviceOs"] = "Linux", ["clientVersion"] = "1.5", ["refSource"] = "NotIntegrated", ["adjustId"] = "NotIntegrated",
        });
        using var answer = await http.PostAsync(server.BaseUrl + "/initialize", body);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
