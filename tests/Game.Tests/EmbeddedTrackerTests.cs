using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game.Tests;

/// <summary>The tracker started beside the game: posts made before it listens wait for it; its
/// address is printed once it listens, and a start that fails says why and takes the game offline.</summary>
[Collection(GameCollection.Name)]
public class EmbeddedTrackerTests
{
    private static HttpFormRequest Initialize(string baseUrl) =>
        new(new Uri(baseUrl + "/initialize"), [new("gameId", "1")], ChunkedTransfer: false, ExpectContinue: false);

    [Fact]
    public async Task APostMadeAtOnceWaitsForTheTrackerToListenAndIsAnswered()
    {
        var data = Directory.CreateTempSubdirectory("embedded-").FullName;
        var console = new StringWriter();
        try
        {
            await using var tracker = EmbeddedTracker.Start(data, console);
            var transport = tracker.Transport(SocketsHttpTransport.Shared);
            // Sent before the tracker can be listening: without the wait it would be refused.
            var outcome = await transport.PostAsync(Initialize(tracker.BaseUrl), CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            Assert.Equal(HttpFailure.None, outcome.Failure);
            Assert.NotEqual(0, outcome.ResponseCode); // an answer: the tracker judged the bare form
            Assert.True(tracker.Listening.IsCompletedSuccessfully);
            // The engine's posts start their time-outs when the transport is ready: when the tracker listens.
            Assert.Same(tracker.Listening, transport.Ready);
            Assert.Equal($"Embedded tracker: {tracker.DashboardUrl}{Environment.NewLine}", console.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task ATrackerNotNeededBeforeItListensPrintsNoAddress()
    {
        var data = Directory.CreateTempSubdirectory("embedded-").FullName;
        var console = new StringWriter();
        try
        {
            // As when no window can open: the game ends while its tracker is still starting.
            var tracker = EmbeddedTracker.Start(data, console);
            tracker.Unneeded();
            await tracker.DisposeAsync();
            Assert.Equal("", console.ToString());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task ATrackerThatCannotStartSaysWhyOnceFailsThePostsAndTakesTheGameOffline()
    {
        var data = Directory.CreateTempSubdirectory("embedded-").FullName;
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var host = FreshEngine.Headless();
        var log = new RecordingLogSink();
        PlatformLog.Sink = log;
        var console = new StringWriter();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            await using var tracker = EmbeddedTracker.Start(data, port, console);
            var outcome = await tracker.Transport(SocketsHttpTransport.Shared).PostAsync(Initialize(tracker.BaseUrl), CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            Assert.Equal(HttpFailure.Refused, outcome.Failure);
            Assert.Equal(0, outcome.ResponseCode);
            Assert.StartsWith("the embedded tracker did not start", outcome.Error);

            // No address that nothing serves; one line with the reason instead.
            Assert.Equal("", console.ToString());
            var said = Assert.Single(log.Lines);
            Assert.Equal(LogSeverity.Error, said.Severity);
            Assert.StartsWith("The embedded tracker could not start: ", said.Line);
            Assert.Contains("address already in use", said.Line, StringComparison.OrdinalIgnoreCase);
            Assert.EndsWith("; the game plays offline and keeps its progress to send on a later run", said.Line);
            Assert.DoesNotContain('\n', said.Line);
            Assert.DoesNotContain(".;", said.Line);

            // As the game sets it for a tracker in its own process, before its first frame.
            DeviceInfo.Reachability = new SettableReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
            host.RunFrame();
            Assert.Equal(NetworkReachability.NotReachable, DeviceInfo.Reachability.Current);
        }
        finally
        {
            taken.Stop();
            Directory.Delete(data, recursive: true);
        }
    }
}
