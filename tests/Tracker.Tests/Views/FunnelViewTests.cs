/*
 * Checks the funnel's figures at two levels. The theory gives FunnelView.Row bare counts, while
 * the other test reports progress to a running tracker on a movable clock and reads the same data
 * back over two date ranges.
 */
using System.Globalization;
using Tracker.Storage;
using Tracker.Storage.Rollups;
using Tracker.Tests.Support;
using Tracker.Views;

namespace Tracker.Tests.Views;

/// <summary>The funnel's "dropped" across a range's edge: completions in the range can come from
/// players who reached the step before it.</summary>
public class FunnelViewTests
{
    // reached, completed -> completion, dropped, drop_off
    public static TheoryData<long, long, double?, long, double?> Figures => new()
    {
        { 3, 2, 2 / 3.0, 1, 1 / 3.0 },
        { 2, 2, 1, 0, 0 },
        { 1, 2, 1, 0, 0 },
        { 0, 1, null, 0, null },
        { 0, 0, null, 0, null },
    };

    /// <summary>
    /// One reached and two completed must give completion 1 and dropped 0, not 2 and -1. With
    /// nothing reached there is nothing to divide by, so both shares are null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Figures))]
    public void DroppedIsNeverNegativeAndCompletionNeverAboveWhole(long reached, long completed, double? completion, long dropped, double? dropOff)
    {
        var row = FunnelView.Row(new FunnelStep("L002", reached, completed, 0, []));

        // The casts unbox, so they also require the counts to be long and the shares to be double
        // or null.
        Assert.Equal((reached, completed, dropped), ((long)row[1]!, (long)row[2]!, (long)row[4]!));
        Assert.Equal((Round(completion), Round(dropOff)), (Round((double?)row[3]), Round((double?)row[5])));
    }

    /// <summary>
    /// Six decimals hide floating-point noise; null stays null, so a missing share never passes for
    /// 0.
    /// </summary>
    private static double? Round(double? share) => share is { } value ? Math.Round(value, 6) : null;

    [Fact]
    public async Task ARangeStartingAfterTheReachShowsTheCompletionsWithTheirReason()
    {
        var day0 = TrackerFixture.Now;
        var time = new FixedTime(day0);
        await using var server = await TrackerServer.StartAsync(new TrackerServerOptions { Time = time }, TestContext.Current.CancellationToken);
        using var client = new TrackerClient(server.BaseUrl);
        // Asserting the return code makes a refused report fail here instead of as a wrong count
        // later.
        async Task Play(long player, int status) => Assert.Equal(0, (await client.PostAsync("/updatePlayerProgress", ("playerId", $"{player}"),
            ("progress", $$"""[{"stepName":"L002","stepCount":1,"stepDuration":10,"status":{{status}}}]"""))).ReturnCode);

        // A and B fail L002 on day 0 and complete it on day 1; C reaches it on day 1 and stops there.
        var (a, b) = (await client.InitializeAsync("device-funnel-a"), await client.InitializeAsync("device-funnel-b"));
        await Play(a, 0);
        await Play(b, 0);
        time.Now = day0.AddDays(1);
        var c = await client.InitializeAsync("device-funnel-c");
        await Play(a, 1);
        await Play(b, 1);
        await Play(c, 0);

        var view = new FunnelView(server.Services.GetRequiredService<TrackerStore>());
        var today = DateOnly.FromDateTime(day0.AddDays(1).UtcDateTime);
        // Keeps only the L002 rows and joins cells 1 to 5: reached, completed, completion,
        // dropped, drop_off.
        async Task<(List<string> Rows, IReadOnlyList<string> Warnings)> Read(DateOnly from)
        {
            var report = await view.ReadAsync(new ViewQuery(1, from, today, Weekly: false), today);
            return (report.Tables.Single().Rows.Where(r => (string)r[0]! == "L002").Select(r => string.Join(",", r[1..6].Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)))).ToList(), report.Warnings);
        }

        // Day 1 alone has C's reach and the completions of A and B, hence 1 reached, 2 completed
        // and a warning.
        var dayOne = await Read(today);
        Assert.Equal(["1,2,1,0,0"], dayOne.Rows);
        Assert.Contains("L002: more players completed than reached in the range", Assert.Single(dayOne.Warnings));
        // With day 0 included, A, B and C all count as reached, so 2 of 3 completed, 1 dropped and
        // no warning remains.
        var both = await Read(today.AddDays(-1));
        Assert.Equal(["3,2,0.6666666666666666,1,0.3333333333333333"], both.Rows);
        Assert.Empty(both.Warnings);
    }
}
