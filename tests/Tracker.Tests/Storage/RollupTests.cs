/*
 * Checks the daily totals, retention, revenue, step, funnel, session and test group figures that
 * the tracker keeps while it takes uploads. The tests live in an abstract class, and its two
 * subclasses run them on SQLite and on PostgreSQL by what their PostgresAsync returns. A test
 * starts a tracker with a clock it moves by hand, posts requests as a client would, and then reads
 * the figures straight from the TrackerStore. Expected values depend on the order of the posts and
 * on the clock at each of them. The PostgreSQL subclass adds a test with two trackers on one
 * database.
 */
using Tracker.Storage;
using Tracker.Storage.Rollups;
using Tracker.Tests.Support;

namespace Tracker.Tests.Storage;

/// <summary>The per-day rollups the writer keeps: each player, upload and payment counted once,
/// resends included, on both stores.</summary>
public abstract class RollupTests
{
    /// <summary>
    /// Null leaves the tracker on SQLite; a connection string puts it on PostgreSQL. StartAsync
    /// asks once per tracker, so an implementation must return a database nobody else writes to, or
    /// the exact totals below would not hold.
    /// </summary>
    protected abstract Task<string?> PostgresAsync();

    /// <summary>
    /// Day number of the clock's starting time. The reads below take a first and a last day, both
    /// included.
    /// </summary>
    protected static readonly long Day = RollupDeltas.DayOf(TrackerFixture.Now.ToUnixTimeMilliseconds());

    /// <summary>A tracker of the test's own (the rollups count everything its store holds).</summary>
    private async Task<TrackerServer> StartAsync(FixedTime time, WriterOptions? writer = null) =>
        await TrackerServer.StartAsync(new TrackerServerOptions
        {
            Time = time,
            PostgresConnectionString = await PostgresAsync(),
            Writer = writer ?? new WriterOptions(),
        }, TestContext.Current.CancellationToken);

    /// <summary>
    /// Sends progress, session data and one receipt twice, and expects the figures of a single
    /// sending. Two players start on the first day and one returns on the second.
    /// </summary>
    [Fact]
    public async Task ADayCountsEachPlayerUploadAndPaymentOnceAndRetentionFollowsTheCohort()
    {
        var time = new FixedTime(TrackerFixture.Now);
        await using var server = await StartAsync(time);
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var client = new TrackerClient(server.BaseUrl);
        var a = await client.InitializeAsync("device-rollup-a");
        var b = await client.InitializeAsync("device-rollup-b");
        (string, string)[] Paid(long player, string receipt, string price) =>
            [("playerId", $"{player}"), ("isSubscription", "0"), ("receipt", receipt), ("price", price), ("currency", "EUR"), ("userInitiated", "1")];
        // The repeated entries are resends: they too must be answered with 0, yet add nothing to
        // the totals.
        foreach (var request in new (string Path, (string, string)[] Fields)[]
        {
            ("/updatePlayerProgress", EndpointSamples.Fields["/updatePlayerProgress"](a)),
            ("/updatePlayerProgress", EndpointSamples.Fields["/updatePlayerProgress"](a)),
            ("/updateSession", EndpointSamples.Fields["/updateSession"](a)),
            ("/updateSessionData", EndpointSamples.Fields["/updateSessionData"](b)),
            ("/updateSessionData", EndpointSamples.Fields["/updateSessionData"](b)),
            ("/payment", Paid(a, "receipt-a", "1.99")),
            ("/payment", Paid(a, "receipt-a", "1.99")),
            ("/payment", Paid(b, "receipt-b", "0.99")),
        })
            Assert.Equal(0, (await client.PostAsync(request.Path, request.Fields)).ReturnCode);
        // Only the first device comes back on the next day, so the cohort of 2 has 2 players on
        // day 0 and 1 on day 1.
        time.Now += TimeSpan.FromDays(1);
        await client.InitializeAsync("device-rollup-a");

        var days = await store.ReadDaysAsync(1, Day, Day + 1);
        // The second day has its one returning player and zeros elsewhere, as nothing was uploaded
        // then.
        Assert.Equal([new DayTotals(Day, 2, 2, 2, 95 + 30, 6 + 2, 2), new DayTotals(Day + 1, 1, 0, 0, 0, 0, 0)], days);
        Assert.Equal([new RetentionCell(Day, 0, 2), new RetentionCell(Day, 1, 1)], await store.ReadRetentionAsync(1, Day, Day));
        // 1.99 + 0.99 = 2.98 from two payments; counting the resent receipt would give three
        // payments and 4.97.
        Assert.Equal([new RevenueDay(Day, "EUR", 2, 2.98m)], await store.ReadRevenueAsync(1, Day, Day + 1));
        // The sample upload: GameStart (0 s) and L001 (12 s), both completed.
        Assert.Equal([new StepTotals("GameStart", 1, 1, 1, 1, 0, 0, 0, 0), new StepTotals("L001", 1, 1, 1, 1, 12, 13, 13, 13)],
            await store.ReadStepsAsync(1, Day, Day + 1));
    }

    /// <summary>
    /// Follows one step over three uploads on two days. Reaching and completing it belong to the
    /// day they first happen, while records, attempts and seconds add up on the day of each upload.
    /// </summary>
    [Fact]
    public async Task AStepIsReachedOnceAndCompletedOncePerPlayerAcrossUploadsAndDays()
    {
        var time = new FixedTime(TrackerFixture.Now);
        await using var server = await StartAsync(time);
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-rollup-steps");
        async Task Upload(string records) =>
            Assert.Equal(0, (await client.PostAsync("/updatePlayerProgress", ("playerId", $"{player}"), ("progress", records))).ReturnCode);

        // Failed twice (merged into one record of 2 attempts, 40 s), then completed the next day in 7 s.
        await Upload("""[{"stepName":"L002","stepCount":2,"stepDuration":40,"status":0}]""");
        time.Now += TimeSpan.FromDays(1);
        // A failure after the completion, and then a second completion: both still count as
        // records and attempts, but the step stays completed once.
        await Upload("""[{"stepName":"L002","stepCount":1,"stepDuration":7,"status":1},{"stepName":"L002","stepCount":1,"stepDuration":9,"status":0}]""");
        await Upload("""[{"stepName":"L002","stepCount":1,"stepDuration":5,"status":1}]""");

        // One record of 2 attempts and 40 s, so 20 s an attempt, which the last three figures
        // show. They are coarse values: the 12 s of the test above reads as 13.
        Assert.Equal([new StepTotals("L002", 1, 0, 1, 2, 40, 20, 20, 20)], await store.ReadStepsAsync(1, Day, Day));
        // Reached is 0 here because the player reached the step the day before. Three records give
        // 7 + 9 + 5 = 21 s.
        Assert.Equal([new StepTotals("L002", 0, 1, 3, 3, 21, 8, 13, 13)], await store.ReadStepsAsync(1, Day + 1, Day + 1));
        // Both days together: 1 + 3 records, 2 + 3 attempts and 40 + 21 = 61 s. The last three
        // figures are worked out over all the records and are not sums of the days.
        Assert.Equal([new StepTotals("L002", 1, 1, 4, 5, 61, 8, 20, 20)], await store.ReadStepsAsync(1, Day, Day + 1));
    }

    /// <summary>
    /// Takes one player through a group assignment, a failed and a completed attempt, a resend, a
    /// change of group and a return the next day, then reads the funnel, the sessions and the
    /// groups.
    /// </summary>
    [Fact]
    public async Task TheFunnelSessionsAndTestGroupsFollowAPlayerAcrossUploadsResendsAndAGroupChange()
    {
        var time = new FixedTime(TrackerFixture.Now);
        await using var server = await StartAsync(time);
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-rollup-funnel");
        // Sets the clock to that many seconds after the start before posting, so the reported
        // session length can be told from the numbers passed here.
        async Task At(int seconds, string path, params (string, string)[] fields)
        {
            time.Now = TrackerFixture.Now.AddSeconds(seconds);
            Assert.Equal(0, (await client.PostAsync(path, [("playerId", $"{player}"), .. fields])).ReturnCode);
        }
        var completion = ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":30,"status":1}]""");

        await At(5, "/updatePlayerAbTestAttributes", ("abTestId", "7"), ("abTestGroup", "1"));
        await At(10, "/updatePlayerProgress", ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":20,"status":0}]"""));
        await At(70, "/updatePlayerProgress", completion);
        // The same body again, 30 s later. It must change neither the attempts nor the completion
        // time, nor the end of the session.
        await At(100, "/updatePlayerProgress", completion);
        await At(110, "/updatePlayerAbTestAttributes", ("abTestId", "7"), ("abTestGroup", "2"));
        time.Now = TrackerFixture.Now.AddDays(1);
        await client.InitializeAsync("device-rollup-funnel");

        // The first completion took both attempts (50 s) and reached L002; the resend counts nothing.
        Assert.Equal([("L001", 1L, 1L, 2L, "50:1"), ("L002", 1L, 0L, 0L, "")],
            (await store.ReadFunnelAsync(1, Day, Day + 1)).OrderBy(s => s.Step, StringComparer.Ordinal)
                .Select(s => (s.Step, s.Reached, s.Completed, s.Attempts, string.Join(",", s.CompletionTimes.Select(t => $"{t.Seconds}:{t.Players}")))));
        // A session from "/initialize" to its last stored report (70 s), and the next day's, with no report yet.
        var (days, lengths) = await store.ReadSessionsAsync(1, Day, Day + 1);
        // 70 s in milliseconds: the resend at 100 s and the group change at 110 s do not lengthen
        // the session.
        Assert.Equal([new SessionDay(Day, 1, 70_000), new SessionDay(Day + 1, 1, 0)], days);
        // Sessions counted by length, shortest first: the one of 0 s falls in the first class and
        // the one of 70 s in the second.
        Assert.Equal([1L, 1, 0, 0, 0, 0], lengths);
        // The move to group 2 took the player's steps along; day 1 came later and counts there too.
        var (groups, steps) = await store.ReadTestGroupsAsync(1, Day, Day, Day + 2);
        // Group 1 has no row left, although the player was in it while playing both attempts.
        Assert.Equal([new TestGroup(7, 2, 1, 1, 1)], groups);
        // Completing L001 is what makes L002 reached, so it appears here without any record of its
        // own.
        Assert.Equal([new TestGroupStep(7, 2, "L001", 1, 1), new TestGroupStep(7, 2, "L002", 1, 0)], steps.OrderBy(s => s.Step, StringComparer.Ordinal));
    }

    /// <summary>
    /// Checks which records go into a step's completion time when they share an upload with the
    /// completion, come before it or come after it.
    /// </summary>
    [Fact]
    public async Task RecordsOfOneStepInOneUploadAndAfterItAddUpToOneCompletionTime()
    {
        var time = new FixedTime(TrackerFixture.Now);
        await using var server = await StartAsync(time);
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var client = new TrackerClient(server.BaseUrl);
        var player = await client.InitializeAsync("device-rollup-one-step");

        foreach (var progress in new[]
        {
            // Three records of one step in one upload: the attempts before the completion add up.
            """[{"stepName":"L004","stepCount":1,"stepDuration":5,"status":0},{"stepName":"L004","stepCount":1,"stepDuration":3,"status":1},{"stepName":"L004","stepCount":1,"stepDuration":7,"status":0}]""",
            // Later uploads of the step, before and after it was completed elsewhere, add nothing more.
            """[{"stepName":"L004","stepCount":1,"stepDuration":9,"status":1}]""",
            """[{"stepName":"L005","stepCount":1,"stepDuration":4,"status":0}]""",
            """[{"stepName":"L005","stepCount":1,"stepDuration":6,"status":0}]""",
            """[{"stepName":"L005","stepCount":1,"stepDuration":1,"status":1}]""",
        })
            Assert.Equal(0, (await client.PostAsync("/updatePlayerProgress", [("playerId", $"{player}"), ("progress", progress)])).ReturnCode);

        // L004 takes 5 + 3 + 7 = 15 s: the failure listed after the completion counts, being in
        // the same upload, but the later 9 s does not. L005 gathers 4 + 6 + 1 = 11 s over three
        // uploads. L006 is only reached, through the completion of L005, and so has no time.
        Assert.Equal([("L004", "15:1"), ("L005", "11:1"), ("L006", "")],
            (await store.ReadFunnelAsync(1, Day, Day)).OrderBy(s => s.Step, StringComparer.Ordinal)
                .Select(s => (s.Step, string.Join(",", s.CompletionTimes.Select(t => $"{t.Seconds}:{t.Players}")))));
    }

    /// <summary>
    /// Covers several players changing the same step in one batch, where each must keep an own sum
    /// and the shared counters must still take in all three.
    /// </summary>
    [Fact]
    public async Task PlayersWhoseStepsAreKnownAddUpInOneBatch()
    {
        var time = new FixedTime(TrackerFixture.Now);
        // Writes wait for each other, so that the players' uploads share batches.
        await using var server = await StartAsync(time, new WriterOptions { MaxWait = TimeSpan.FromMilliseconds(100) });
        var store = server.Services.GetRequiredService<TrackerStore>();
        using var client = new TrackerClient(server.BaseUrl);
        var players = new List<long>();
        foreach (var device in new[] { "device-batch-a", "device-batch-b", "device-batch-c" })
            players.Add(await client.InitializeAsync(device));
        // Posts for all players at once and waits for every answer, so a round is committed before
        // the next begins and the players' steps are known from the second round on.
        async Task AllAsync(string progress) => Assert.All(await Task.WhenAll(players.Select(p =>
            client.PostAsync("/updatePlayerProgress", [("playerId", $"{p}"), ("progress", progress)]))), a => Assert.Equal(0, a.ReturnCode));

        await AllAsync("""[{"stepName":"L007","stepCount":1,"stepDuration":2,"status":0}]""");
        await AllAsync("""[{"stepName":"L007","stepCount":1,"stepDuration":3,"status":0}]""");
        await AllAsync("""[{"stepName":"L007","stepCount":1,"stepDuration":4,"status":1}]""");

        // Each player needs 2 + 3 + 4 = 9 s, so the three share one entry, 9 s with 3 players.
        // Completing L007 takes all three to L008.
        Assert.Equal([("L007", 3L, 3L, "9:3"), ("L008", 3L, 0L, "")],
            (await store.ReadFunnelAsync(1, Day, Day)).OrderBy(s => s.Step, StringComparer.Ordinal)
                .Select(s => (s.Step, s.Reached, s.Completed, string.Join(",", s.CompletionTimes.Select(t => $"{t.Seconds}:{t.Players}")))));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; null means no PostgreSQL connection string.
/// </summary>
public sealed class RollupsOnSqlite : RollupTests
{
    protected override Task<string?> PostgresAsync() => Task.FromResult<string?>(null);
}

/// <summary>
/// Runs the inherited tests on PostgreSQL, and one that needs two trackers on the same database.
/// </summary>
public sealed class RollupsOnPostgres(PostgresCluster cluster) : RollupTests
{
    /// <summary>
    /// Makes a new database on each call, or skips the calling test when there is no server.
    /// </summary>
    protected override async Task<string?> PostgresAsync()
    {
        if (PostgresCluster.Unavailable is { } reason)
            Assert.Skip(reason);
        return await cluster.CreateDatabaseAsync();
    }

    /// <summary>
    /// Alternates one player's uploads between two trackers. What a tracker remembers of the player
    /// is then out of date, and the totals come out right only if the database's state decides.
    /// </summary>
    [Fact]
    public async Task TwoInstancesTakingTurnsWithOnePlayerCountItsSessionAndStepOnce()
    {
        // Asked for once and given to both trackers; a second call would put them on separate
        // databases.
        var connection = await PostgresAsync();
        // One clock for both trackers, so a step of time made through one client holds for the
        // other too.
        var time = new FixedTime(TrackerFixture.Now);
        await using var a = await TrackerServer.StartAsync(new TrackerServerOptions { Time = time, PostgresConnectionString = connection },
            TestContext.Current.CancellationToken);
        await using var b = await TrackerServer.StartAsync(new TrackerServerOptions { Time = time, PostgresConnectionString = connection },
            TestContext.Current.CancellationToken);
        using var clientA = new TrackerClient(a.BaseUrl);
        using var clientB = new TrackerClient(b.BaseUrl);
        var player = await clientA.InitializeAsync("device-two-instances");
        async Task At(TrackerClient client, int seconds, string path, params (string, string)[] fields)
        {
            time.Now = TrackerFixture.Now.AddSeconds(seconds);
            Assert.Equal(0, (await client.PostAsync(path, fields)).ReturnCode);
        }

        // Each instance acts on what it last committed itself, which the other has moved on since:
        // A's seconds of L001 are 5 when B adds 15 and A completes it.
        await At(clientA, 5, "/updatePlayerProgress", ("playerId", $"{player}"),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":5,"status":0}]"""));
        await At(clientB, 10, "/updatePlayerProgress", ("playerId", $"{player}"),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":15,"status":0}]"""));
        // The completion time has to be 5 + 15 + 30 = 50 s; from its own uploads alone A would get
        // 35.
        await At(clientA, 20, "/updatePlayerProgress", ("playerId", $"{player}"),
            ("progress", """[{"stepName":"L001","stepCount":1,"stepDuration":30,"status":1}]"""));
        await At(clientB, 30, "/updateSession", EndpointSamples.Fields["/updateSession"](player));

        var store = a.Services.GetRequiredService<TrackerStore>();
        // The session opened through A at 0 s and was last reported through B at 30 s: one session
        // of 30,000 ms, not one for each tracker.
        Assert.Equal([new SessionDay(Day, 1, 30_000)], (await store.ReadSessionsAsync(1, Day, Day)).Days);
        Assert.Equal([("L001", 1L, 1L, "50:1"), ("L002", 1L, 0L, "")],
            (await store.ReadFunnelAsync(1, Day, Day)).OrderBy(s => s.Step, StringComparer.Ordinal)
                .Select(s => (s.Step, s.Reached, s.Completed, string.Join(",", s.CompletionTimes.Select(t => $"{t.Seconds}:{t.Players}")))));
    }
}
