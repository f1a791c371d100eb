using Tracker.Tests.Support;

namespace Tracker.Tests.Dashboard;

/// <summary>Three players reported through the real endpoints: one wins L001..L003, one wins
/// L001 and loses L002, one loses L001; plus sessions, a performance report and a payment.</summary>
public static class DashboardSeed
{
    public static async Task<long[]> SeedAsync(TrackerClient client)
    {
        var players = new long[3];
        for (var i = 0; i < players.Length; i++)
            players[i] = await client.InitializeAsync($"device-dashboard-{i}");

        await Progress(client, players[0], ("GameStart", 1, 0), ("L001", 1, 40), ("L002", 1, 55), ("L003", 1, 62));
        await Progress(client, players[1], ("GameStart", 1, 0), ("L001", 1, 30), ("L002", 0, 20));
        await Progress(client, players[2], ("GameStart", 1, 0), ("L001", 0, 90));

        foreach (var player in players)
            await client.PostAsync("/updateSessionData", ("playerId", $"{player}"), ("sessionData", EndpointSamples.SessionData(player)));
        await client.PostAsync("/performance", EndpointSamples.Fields["/performance"](0));
        await client.PostAsync("/payment", EndpointSamples.Fields["/payment"](players[0]));
        return players;
    }

    private static async Task Progress(TrackerClient client, long player, params (string Step, int Status, int Seconds)[] steps)
    {
        // One upload per step, as the game sends them level by level.
        foreach (var (step, status, seconds) in steps)
        {
            var answer = await client.PostAsync("/updatePlayerProgress", ("playerId", $"{player}"),
                ("progress", $$"""[{"stepName":"{{step}}","stepCount":1,"stepDuration":{{seconds}},"status":{{status}}}]"""));
            Assert.Equal(0, answer.ReturnCode);
        }
    }
}
