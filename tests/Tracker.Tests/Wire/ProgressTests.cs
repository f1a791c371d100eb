/*
 * Checks that "/updatePlayerProgress" stores each upload of a player once, however often it is
 * sent, and refuses malformed ones whole. A test makes its own player through "/initialize", posts
 * forms built by Upload, and compares the answer's storedRecords and repeatedRecords with the step
 * total that StepCountAsync reads from the table. An upload is recognised by its uploadId if it
 * has one, else by its text, and separately for each player. Two sealed classes run the tests on
 * SQLite and on Postgres, each with one tracker for all its tests, so player names must not be
 * reused carelessly.
 */
using System.Net;
using Tracker.Tests.Support;

namespace Tracker.Tests.Wire;

public abstract class ProgressTests(TrackerFixture fixture)
{
    /// <summary>
    /// Builds a form without an uploadId, so repeats of it are recognised by the text of the
    /// progress field; tests that need an id append it.
    /// </summary>
    private static (string, string)[] Upload(long playerId, string progress) => [("playerId", $"{playerId}"), ("progress", progress)];

    /// <summary>
    /// Sums the step counts rather than counting rows. SUM over no rows is NULL, so COALESCE turns
    /// it into 0 for a player with nothing stored.
    /// </summary>
    private async Task<long> StepCountAsync(long playerId) =>
        await Rows.ScalarAsync(fixture.Server, "SELECT COALESCE(SUM(step_count), 0) FROM progress WHERE player_id = @p", playerId);

    [Fact]
    public async Task UploadStoresEachRecord()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-store");

        var answer = await client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress));

        Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        Assert.Equal(2, answer.Json["storedRecords"]!.GetValue<int>());
        // The sample's two records add up to a step count of 2, the figure the other tests here
        // use for one stored upload.
        Assert.Equal(2, await StepCountAsync(player));
        Assert.Equal(12, await Rows.ScalarAsync(fixture.Server,
            "SELECT step_duration FROM progress WHERE player_id = @p AND step_name = 'L001' AND status = 1", player));
    }

    [Fact]
    public async Task ResentUploadIsNotCountedTwice()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-resend");

        await client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress));
        var resent = await client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress));

        // A resend is a success with nothing new: code 0, with both records reported as repeated
        // instead of stored.
        Assert.Equal(0, resent.ReturnCode);
        Assert.Equal(0, resent.Json["storedRecords"]!.GetValue<int>());
        Assert.Equal(2, resent.Json["repeatedRecords"]!.GetValue<int>());
        Assert.Equal(2, await StepCountAsync(player));
    }

    [Fact]
    public async Task UploadAfterALostAnswerIsTakenOnce()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-lost");
        fixture.Server.Script.LoseAnswer("/updatePlayerProgress", times: 1);

        // The exception proves that the client got no answer, so the next post is a true retry by
        // a client that cannot know whether its upload was stored.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress)));
        var retry = await client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress));

        Assert.Equal(0, retry.ReturnCode);
        Assert.Equal(2, await StepCountAsync(player));
    }

    [Fact]
    public async Task SimultaneousResendsAreTakenOnce()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-race");

        // WhenAll starts all eight posts before any is awaited, so identical uploads can reach the
        // tracker together and a check made apart from the insert could let two through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8)
            .Select(_ => client.PostAsync("/updatePlayerProgress", Upload(player, EndpointSamples.Progress))));

        Assert.All(answers, a => Assert.Equal(0, a.ReturnCode));
        // The eight answers together may claim only two stored records, so the losers of the race
        // must report 0 and not just skip the insert.
        Assert.Equal(2, answers.Sum(a => a.Json["storedRecords"]!.GetValue<int>()));
        Assert.Equal(2, await StepCountAsync(player));
    }

    /// <summary>
    /// Each row lists the ids of three uploads with the same text, null for none, and the step
    /// total they leave; every upload that is taken adds 2.
    /// </summary>
    [Theory]
    // Two genuine uploads with the same text, then a resend of the second: each id counts once.
    [InlineData("id-a", "id-b", "id-b", 4)]
    // Without an id the text decides, as before.
    [InlineData(null, null, null, 2)]
    // An upload an older client stored without an id is known by its text, a new one by its id.
    [InlineData(null, "id-c", null, 4)]
    public async Task UploadsAreKnownByTheirIdElseByTheirText(string? first, string? second, string? third, long steps)
    {
        using var client = fixture.Client();
        // The rows share one tracker, so a fixed device name would give them the same player, and
        // uploads from an earlier row would count as repeats.
        var player = await client.InitializeAsync("device-progress-ids-" + Guid.NewGuid().ToString("N"));

        // Sent strictly in turn, as the result depends on which came before: for null, "id-c",
        // null the first two are stored and the third repeats the first, giving 2 + 2 + 0 = 4.
        foreach (var id in new[] { first, second, third })
        {
            (string, string)[] fields = id is null ? Upload(player, EndpointSamples.Progress) : [.. Upload(player, EndpointSamples.Progress), ("uploadId", id)];
            var answer = await client.PostAsync("/updatePlayerProgress", fields);
            Assert.Equal((HttpStatusCode.OK, 0), (answer.Status, answer.ReturnCode));
        }

        Assert.Equal(steps, await StepCountAsync(player));
    }

    [Fact]
    public async Task AnUploadIdLongerThan64CharactersIsRefused()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-long-id");

        // 65 characters is the shortest id over the limit, and the rest of the form is good, so
        // the id must be the reason for the refusal.
        var answer = await client.PostAsync("/updatePlayerProgress", [.. Upload(player, EndpointSamples.Progress), ("uploadId", new string('x', 65))]);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(0, await StepCountAsync(player));
    }

    [Fact]
    public async Task LaterUploadsOfTheSameStepAddUp()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-later");

        // The two uploads name the same step and status but differ in text, so both count: 2 + 1 =
        // 3 steps and 30 + 9 = 39 in duration.
        await client.PostAsync("/updatePlayerProgress", Upload(player, """[{"stepName":"L004","stepCount":2,"stepDuration":30,"status":0}]"""));
        await client.PostAsync("/updatePlayerProgress", Upload(player, """[{"stepName":"L004","stepCount":1,"stepDuration":9,"status":0}]"""));

        Assert.Equal(3, await StepCountAsync(player));
        Assert.Equal(39, await Rows.ScalarAsync(fixture.Server, "SELECT SUM(step_duration) FROM progress WHERE player_id = @p", player));
    }

    /// <summary>
    /// Repeats are judged by whole upload, not by record: equal records inside one upload are
    /// separate events, and dropping one would lose a step.
    /// </summary>
    [Fact]
    public async Task TwoAlikeRecordsOfOneUploadAreBothStored()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-alike");
        const string twice = """[{"stepName":"L004","stepCount":1,"stepDuration":7,"status":0},{"stepName":"L004","stepCount":1,"stepDuration":7,"status":0}]""";

        var first = await client.PostAsync("/updatePlayerProgress", Upload(player, twice));
        var resent = await client.PostAsync("/updatePlayerProgress", Upload(player, twice));

        Assert.Equal((2, 0), (first.Json["storedRecords"]!.GetValue<int>(), resent.Json["storedRecords"]!.GetValue<int>()));
        Assert.Equal(2, resent.Json["repeatedRecords"]!.GetValue<int>());
        Assert.Equal(2, await StepCountAsync(player));
    }

    [Fact]
    public async Task SameTextFromAnotherPlayerIsItsOwn()
    {
        using var client = fixture.Client();
        var first = await client.InitializeAsync("device-progress-a");
        var second = await client.InitializeAsync("device-progress-b");

        await client.PostAsync("/updatePlayerProgress", Upload(first, EndpointSamples.Progress));
        await client.PostAsync("/updatePlayerProgress", Upload(second, EndpointSamples.Progress));

        Assert.Equal(2, await StepCountAsync(first));
        Assert.Equal(2, await StepCountAsync(second));
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "[{" },
        { "an object", """{"ProgressList":[]}""" },
        { "a number", "5" },
        { "an element that is no object", "[1]" },
        { "no step name", """[{"stepCount":1,"stepDuration":1,"status":1}]""" },
        { "a numeric step name", """[{"stepName":1,"stepCount":1,"stepDuration":1,"status":1}]""" },
        { "an empty step name", """[{"stepName":"","stepCount":1,"stepDuration":1,"status":1}]""" },
        { "a long step name", $$"""[{"stepName":"{{new string('L', 65)}}","stepCount":1,"stepDuration":1,"status":1}]""" },
        { "a lone surrogate in the step name", """[{"stepName":"L\ud800","stepCount":1,"stepDuration":1,"status":1}]""" },
        { "a fractional count", """[{"stepName":"L001","stepCount":1.5,"stepDuration":1,"status":1}]""" },
        { "a count as text", """[{"stepName":"L001","stepCount":"1","stepDuration":1,"status":1}]""" },
        { "no status", """[{"stepName":"L001","stepCount":1,"stepDuration":1}]""" },
        { "too many records", "[" + string.Join(",", Enumerable.Repeat("""{"stepName":"L001","stepCount":1,"stepDuration":1,"status":1}""", 1001)) + "]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task MalformedUploadIsRefusedAndNothingStored(string what, string progress)
    {
        using var client = fixture.Client();
        // The label goes into the device name, which gives each row a player of its own and makes
        // the zero below meaningful.
        var player = await client.InitializeAsync($"device-progress-bad-{what}");

        var answer = await client.PostAsync("/updatePlayerProgress", Upload(player, progress));

        // Any code but -1: the client drops a batch that can never be taken.
        Assert.Equal((HttpStatusCode.BadRequest, 1), (answer.Status, answer.ReturnCode));
        // One bad element refuses the upload as a whole; no part of it may be stored.
        Assert.Equal(0, await StepCountAsync(player));
    }

    /// <summary>
    /// An empty array is valid, unlike the malformed texts above: it succeeds with code 0 and zero
    /// stored records.
    /// </summary>
    [Fact]
    public async Task AnEmptyUploadStoresNothing()
    {
        using var client = fixture.Client();
        var player = await client.InitializeAsync("device-progress-empty");
        var answer = await client.PostAsync("/updatePlayerProgress", Upload(player, "[]"));
        Assert.Equal((0, 0), (answer.ReturnCode, answer.Json["storedRecords"]!.GetValue<int>()));
    }
}

public sealed class ProgressOnSqlite(TrackerFixture fixture) : ProgressTests(fixture), IClassFixture<TrackerFixture>;

public sealed class ProgressOnPostgres(PostgresTrackerFixture fixture) : ProgressTests(fixture), IClassFixture<PostgresTrackerFixture>;
