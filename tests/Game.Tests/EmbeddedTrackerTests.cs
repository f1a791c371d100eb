using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game.Tests;

/// <summary>The tracker started beside the game: posts made before it listens wait for it.</summary>
public class EmbeddedTrackerTests
{
    private static HttpFormRequest Initialize(string baseUrl) =>
        new(new Uri(baseUrl + "/initialize"), [new("gameId", "1")], ChunkedTransfer: false, ExpectContinue: false);

    [Fact]
    public async Task APostMadeAtOnceWaitsForTheTrackerToListenAndIsAnswered()
    {
        var data = Directory.CreateTempSubdirectory("embedded-").FullName;
        try
        {
            await using var tracker = EmbeddedTracker.Start(data);
            var transport = tracker.Transport(SocketsHttpTransport.Shared);
            // Sent before the tracker can be listening: without the wait it would be refused.
            var outcome = await transport.PostAsync(Initialize(tracker.BaseUrl), CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            Assert.Equal(HttpFailure.None, outcome.Failure);
            Assert.NotEqual(0, outcome.ResponseCode); // an answer: the tracker judged the bare form
            Assert.True(tracker.Listening.IsCompletedSuccessfully);
            // The engine's posts start their time-outs when the transport is ready: when the tracker listens.
            Assert.Same(tracker.Listening, transport.Ready);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task ATrackerThatCannotStartFailsThePostsWithTheReason()
    {
        var data = Directory.CreateTempSubdirectory("embedded-").FullName;
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var port = ((IPEndPoint)taken.LocalEndpoint).Port;
            await using var tracker = EmbeddedTracker.Start(data, port);
            var outcome = await tracker.Transport(SocketsHttpTransport.Shared).PostAsync(Initialize(tracker.BaseUrl), CancellationToken.None)
                .WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
            Assert.Equal(HttpFailure.Refused, outcome.Failure);
            Assert.Equal(0, outcome.ResponseCode);
            Assert.StartsWith("the embedded tracker did not start", outcome.Error);
        }
        finally
        {
            taken.Stop();
            Directory.Delete(data, recursive: true);
        }
    }
}
