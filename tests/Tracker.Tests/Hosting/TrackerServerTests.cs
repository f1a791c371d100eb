/*
 * Exercises what a test can do with a tracker: read the requests it received and replace, delay or
 * drop its answers. InitializeAsync starts a server and a client before each test and DisposeAsync
 * ends them, so journals, scripts and player counts start empty. A typical test sets up the
 * script, posts "/initialize", then compares what the client saw with the journal and the number
 * of rows in players. That row count tells whether the tracker itself handled the request or the
 * script stepped in first.
 */
using System.Net;
using System.Text;
using Tracker.Tests.Support;

namespace Tracker.Tests.Hosting;

/// <summary>The test-facing host: the request journal and the answer script, on a tracker of
/// each test's own (the tests count its players and read its journal).</summary>
public class TrackerServerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs, so tests may use
    /// both fields without a null check.
    /// </summary>
    private TrackerServer _server = null!;
    private TrackerClient _client = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestTracker.StartAsync();
        _client = new TrackerClient(_server.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its connections are closed before the server shuts down.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task BaseUrlIsLoopbackAndEndsInTracker()
    {
        var uri = new Uri(_server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        // The port is chosen at start, so the test can only require that the URL carries the real
        // one and not 0.
        Assert.NotEqual(0, uri.Port);
        Assert.Equal("/tracker", uri.AbsolutePath);
        Assert.True(File.Exists(Path.Combine(_server.DataDirectory, TrackerApp.DatabaseFileName)));
        await Task.CompletedTask;
    }

    [Fact]
    public async Task RequestsAreRecordedWithFieldsInOrder()
    {
        await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-journal"));

        var request = Assert.Single(_server.Requests.To("/initialize"));
        Assert.Equal("POST", request.Method);
        // Compares the sequence and not just the set: a field sent in another place fails the
        // test.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
             "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            request.FieldNames);
        Assert.Equal("device-journal", request.Field("deviceId"));
        Assert.StartsWith("clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&", request.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("content-type"));
        // Answered is a task that ends with the status code sent. Awaiting it avoids a race with
        // the server still finishing the request.
        Assert.Equal(200, await request.Answered);
    }

    [Fact]
    public async Task WaitForCompletesWhenTheRequestArrives()
    {
        // Asked for before any request is sent, so it must stay pending; with count 2 it completes
        // on the second request and yields that one.
        var wait = _server.Requests.WaitForAsync("/initialize", count: 2);
        Assert.False(wait.IsCompleted);
        await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-wait-1"));
        await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-wait-2"));

        var second = await wait;
        Assert.Equal("device-wait-2", second.Field("deviceId"));
        _server.Requests.Clear();
        Assert.Empty(_server.Requests.All);
    }

    [Fact]
    public async Task ScriptedAnswersApplyInOrderAndRunOut()
    {
        // Both entries are for the same path and good for one use each. They are used up in the
        // order they were added, so the third request finds none left and reaches the tracker.
        _server.Script.Respond("/initialize", 500, "oops", times: 1);
        _server.Script.Respond("/initialize", 200, "not json", times: 1);

        var first = await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-script"));
        var second = await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-script"));
        var third = await _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-script"));

        Assert.Equal((HttpStatusCode.InternalServerError, "oops"), (first.Status, first.Body));
        Assert.Equal((HttpStatusCode.OK, "not json"), (second.Status, second.Body));
        Assert.Equal(0, third.ReturnCode);
        // Scripted answers stand in for the tracker: only the last request stored a player.
        Assert.Equal(1, await Rows.CountAsync(_server, "players"));
    }

    [Fact]
    public async Task ScriptWithoutCountStaysUntilCleared()
    {
        // Without a times argument the answer is not used up; three requests in a row get it, and
        // only Clear brings the tracker back.
        _server.Script.Respond("/initialize", 503, "{}");
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _client.PostAsync("/initialize", TrackerClient.InitializeFields("d"))).Status);

        _server.Script.Clear();
        Assert.Equal(HttpStatusCode.OK, (await _client.PostAsync("/initialize", TrackerClient.InitializeFields("d"))).Status);
    }

    [Fact]
    public async Task AbortDropsTheConnection()
    {
        _server.Script.Abort("/initialize", times: 1);

        await Assert.ThrowsAsync<HttpRequestException>(() =>
            _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-abort")));
        // The request is journalled although its connection was dropped, and 0 stands for "no
        // status was sent".
        Assert.Equal(0, await Assert.Single(_server.Requests.To("/initialize")).Answered);
        // Abort acts before the tracker handles the request, so no player is stored.
        Assert.Equal(0, await Rows.CountAsync(_server, "players"));
    }

    [Fact]
    public async Task TruncatedBodyFailsWhileReading()
    {
        // Only the first ten bytes, {"ServerRe, are sent, so the client gets a good status and
        // then a body that breaks off.
        _server.Script.Truncate("/initialize", 200, """{"ServerReturnCode":0,"playerId":5}""", keepBytes: 10, times: 1);

        var error = await Record.ExceptionAsync(() =>
            _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-truncate")));
        // The break can surface as either type, depending on where in reading the response it is
        // noticed.
        Assert.True(error is HttpRequestException or IOException, error?.ToString());
    }

    [Fact]
    public async Task LostAnswerIsStoredButNeverArrives()
    {
        _server.Script.LoseAnswer("/initialize", times: 1);

        await Assert.ThrowsAsync<HttpRequestException>(() =>
            _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-lost")));
        // The counterpart to Abort: the client sees the same failure, but the player exists. A
        // client that retries therefore repeats a request that already took effect.
        Assert.Equal(1, await Rows.CountAsync(_server, "players"));
    }

    [Fact]
    public async Task AHeldRequestIsHandledOnceTheGateOpens()
    {
        var gate = _server.Script.Hold("/initialize", times: 1);
        var answer = _client.PostAsync("/initialize", TrackerClient.InitializeFields("device-held"));
        // Waiting for the journal entry makes sure that the request has arrived and is being held;
        // otherwise the checks below could pass merely because it was still on its way.
        var request = await _server.Requests.WaitForAsync("/initialize");

        Assert.False(request.Answered.IsCompleted);
        // The request is held ahead of the tracker's own work, so nothing may be stored before the
        // gate opens.
        Assert.Equal(0, await Rows.CountAsync(_server, "players"));
        gate.Open();

        Assert.Equal(0, (await answer).ReturnCode);
        Assert.Equal(200, await request.Answered);
        Assert.Equal(1, await Rows.CountAsync(_server, "players"));
    }

    [Fact]
    public async Task AHeldRequestWhoseClientLeavesIsNotHandled()
    {
        // The gate is dropped on purpose: it never opens, so the client's leaving is the only
        // thing that can end the request.
        _server.Script.Hold("/initialize", times: 1);
        using var leave = new CancellationTokenSource();
        using var http = new HttpClient();
        // The post goes through a plain HttpClient that accepts the cancellation token, so the
        // envelope and the fields are put together here.
        var content = new FormUrlEncodedContent(_client.Envelope().Concat(TrackerClient.InitializeFields("device-gone"))
            .Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var post = http.PostAsync(_server.BaseUrl + "/initialize", content, leave.Token);
        var request = await _server.Requests.WaitForAsync("/initialize");

        await leave.CancelAsync();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => post);
        // Awaited before counting rows: it completes when the server is done with the request, so
        // a player stored late could not slip past the count.
        Assert.Equal(0, await request.Answered);
        Assert.Equal(0, await Rows.CountAsync(_server, "players"));
    }

    [Fact]
    public async Task RecordedBodyIsTheRawBytes()
    {
        // Writes one space as %20 and the other as a plus sign. Both decode to a space, so a body
        // rebuilt from the parsed fields could not keep the difference; only the recorded bytes
        // can.
        var raw = "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&deviceId=a%20b+c&platform=2"u8.ToArray();
        var content = new ByteArrayContent(raw);
        // ByteArrayContent sets no content type of its own, and without this one the body would
        // not be read as a form.
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        await _client.SendAsync("/initialize", content);

        var request = Assert.Single(_server.Requests.To("/initialize"));
        Assert.Equal(raw, request.Body);
        Assert.Equal("a b c", request.Field("deviceId"));
        Assert.Equal(Encoding.ASCII.GetString(raw), request.BodyText);
    }
}
